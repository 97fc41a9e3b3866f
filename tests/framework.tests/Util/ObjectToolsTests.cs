namespace Zor.Tests.Util;

public class ObjectToolsTests
{
    public enum Suit { Hearts, Spades }

    public class Target
    {
        public int count;
        public float scale;
        public string? label;
        public Suit suit;
        public int Property { get; set; }
    }

    [Fact]
    public void Public_fields_are_read_and_written_by_name()
    {
        var t = new Target { count = 3, label = "a" };

        Assert.Equal(3, ObjectTools.GetObjectFieldValue(t, "count"));
        ObjectTools.SetObjectFieldValue(t, "label", "b");
        Assert.Equal("b", t.label);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("Property")] // a property is not a field
    public void Names_that_are_not_public_fields_read_none_and_write_nothing(string name)
    {
        var t = new Target { Property = 1 };

        Assert.Null(ObjectTools.GetObjectFieldValue(t, name));
        ObjectTools.SetObjectFieldValue(t, name, 9);
        Assert.Equal(1, t.Property);
    }

    [Fact]
    public void Script_numbers_are_converted_to_the_field_type()
    {
        var t = new Target();

        ObjectTools.SetObjectFieldValue(t, "count", 7L);
        ObjectTools.SetObjectFieldValue(t, "scale", 0.5d);
        ObjectTools.SetObjectFieldValue(t, "suit", 1L);

        Assert.Equal((7, 0.5f, Suit.Spades), (t.count, t.scale, t.suit));
    }
}
