using global::ContentBuilder;

namespace Klondike.Tools.Tests.ContentBuilder;

public sealed class ProgressTests
{
    [Fact]
    public void Large_content_reports_progress_by_tenths()
    {
        using var content = new ContentFolder();
        for (var i = 0; i < 300; i++) content.Write($"bundles/many_ab/m{i:D3}.txt", "line " + i);
        var output = new StringWriter();

        var result = ContentPackager.Build(content.Root, content.Out, output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(302, result.Files);
        Assert.Equal(10, lines.Length);
        Assert.EndsWith("(100%) m299.txt", lines[^1].TrimEnd());
    }

    [Fact]
    public void Small_content_builds_quietly()
    {
        using var content = new ContentFolder();
        var output = new StringWriter();

        var result = ContentPackager.Build(content.Root, content.Out, output);

        Assert.Equal("", output.ToString());
        Assert.Equal((2, 2), (result.Files, result.Bundles));
    }
}
