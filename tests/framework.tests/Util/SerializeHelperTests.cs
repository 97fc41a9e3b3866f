namespace Zor.Tests.Util;

public class SerializeHelperTests
{
    public class Sample
    {
        public int count;
        public string Name { get; set; } = "";
        public List<string> tags = [];
        private int hidden = 5;

        public int Hidden() => hidden;
    }

    [Fact]
    public void Json_uses_public_fields_and_properties_by_name()
    {
        var sample = new Sample { count = 3, Name = "纸牌", tags = ["a"] };

        Assert.Equal("{\"Name\":\"纸牌\",\"count\":3,\"tags\":[\"a\"]}", SerializeHelper.ToJson(sample));
        var back = SerializeHelper.FromJson<Sample>("{\"count\":9,\"Name\":\"n\",\"tags\":[\"x\",\"y\"],\"hidden\":1}")!;
        Assert.Equal((9, "n", 5), (back.count, back.Name, back.Hidden()));
        Assert.Equal(["x", "y"], back.tags);
    }

    [Fact]
    public void Json_can_be_indented()
    {
        var text = SerializeHelper.ToJson(new Sample { count = 1 }, indented: true);
        Assert.Contains("\n", text);
        Assert.Equal(1, SerializeHelper.FromJson<Sample>(text)!.count);
    }

    [Fact]
    public void SaveJson_writes_compact_json_that_LoadJson_reads()
    {
        using var temp = new TempDir();
        var path = Path.Combine(temp.Path, "s.json");
        File.WriteAllText(path, "old content that is longer than the new one, to see it replaced");

        var written = SerializeHelper.SaveJson(new Sample { count = 2, Name = "x" }, path);

        Assert.Equal(written, File.ReadAllText(path));
        Assert.DoesNotContain("\n", written);
        Assert.Equal(2, SerializeHelper.LoadJson<Sample>(path)!.count);
    }

    [Fact]
    public void Malformed_json_is_an_error()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SerializeHelper.FromJson<Sample>("{\"count\":"));
    }

    [Fact]
    public void Xml_round_trips_and_replaces_the_file()
    {
        using var temp = new TempDir();
        var path = Path.Combine(temp.Path, "s.xml");
        File.WriteAllText(path, new string('x', 5000));

        Assert.True(SerializeHelper.SerializeXML(path, new Sample { count = 4, Name = "接龙", tags = ["t"] }));
        var back = SerializeHelper.DeserializeXML<Sample>(path)!;

        Assert.Equal((4, "接龙"), (back.count, back.Name));
        Assert.Equal(["t"], back.tags);
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Xml_with_a_document_type_is_refused()
    {
        using var temp = new TempDir();
        var path = Path.Combine(temp.Path, "evil.xml");
        File.WriteAllText(path, "<?xml version=\"1.0\"?><!DOCTYPE Sample [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Sample><Name>&e;</Name></Sample>");

        Assert.ThrowsAny<InvalidOperationException>(() => SerializeHelper.DeserializeXML<Sample>(path));
    }
}

[Collection(ProcessWideState.Name)]
public class SerializeHelperWarningTests
{
    [Fact]
    public void Missing_path_or_object_warns_and_answers_false_or_none()
    {
        using var capture = new LogCapture();

        Assert.False(SerializeHelper.SerializeXML("", new SerializeHelperTests.Sample()));
        Assert.False(SerializeHelper.SerializeXML("x.xml", null));
        Assert.Null(SerializeHelper.DeserializeXML<SerializeHelperTests.Sample>(null));

        Assert.Equal(
            ["SerializeBinary Without Valid Path.", "SerializeBinary obj is Null.", "DeserializeBinary Without Valid Path."],
            capture.Lines.Select(l => l.Text));
    }
}
