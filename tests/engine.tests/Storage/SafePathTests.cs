using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class SafePathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "content-root");

    [Theory]
    [InlineData("../x")]
    [InlineData("../../x")]
    [InlineData("a/../../x")]
    [InlineData("a/../b")]
    [InlineData("..\\x")]
    [InlineData("/etc/hostname")]
    [InlineData("\\etc\\hostname")]
    [InlineData("C:/x")]
    [InlineData("~/x")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("a/")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("a\0b")]
    public void Names_that_could_leave_the_folder_are_refused(string? name)
    {
        Assert.False(SafePath.TryJoin(Root, name, out var full));
        Assert.Equal(string.Empty, full);
        Assert.Throws<UnsafePathException>(() => SafePath.Join(Root, name!));
    }

    [Theory]
    [InlineData("luagame_ab", "luagame_ab")]
    [InlineData("group/bundle.bytes", "group/bundle.bytes")]
    [InlineData("a\\b", "a/b")]
    [InlineData("..hidden", "..hidden")]
    [InlineData("名前.json", "名前.json")]
    public void Relative_names_stay_below_the_folder(string name, string expected)
    {
        Assert.Equal(Path.Combine(Path.GetFullPath(Root), expected), SafePath.Join(Root, name));
        Assert.Equal(Path.Combine(Path.GetFullPath(Root), expected), SafePath.Join(Root + "/", name));
    }
}
