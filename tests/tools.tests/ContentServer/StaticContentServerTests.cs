using System.Net;
using ContentServer;

namespace Klondike.Tools.Tests.ContentServer;

public sealed class StaticContentServerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("klondike-server").FullName;
    private readonly HttpClient http = new();

    public StaticContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "decklore"));
        File.WriteAllText(Path.Combine(root, "decklore", "decklore_version.json"), """{"version":"1.0"}""");
        File.WriteAllBytes(Path.Combine(root, "luagame_ab"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "klondike-outside.txt"), "secret");
    }

    public void Dispose()
    {
        http.Dispose();
        File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "klondike-outside.txt"));
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task Serves_files_of_the_root_on_loopback_and_nothing_outside_it()
    {
        await using var app = await StaticContentServer.StartAsync(new ContentServerOptions { Root = root, Port = 0 });
        var address = app.Urls.Single();
        Assert.StartsWith("http://127.0.0.1:", address);

        Assert.Equal("""{"version":"1.0"}""", await http.GetStringAsync(address + "/decklore/decklore_version.json"));
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync(address + "/luagame_ab"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(address + "/missing.manifest")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(address + "/%2e%2e/klondike-outside.txt")).StatusCode);
    }

    [Fact]
    public async Task Fails_the_share_of_requests_it_is_told_to()
    {
        await using var app = await StaticContentServer.StartAsync(new ContentServerOptions { Root = root, Port = 0, FailRate = 1 });
        var response = await http.GetAsync(app.Urls.Single() + "/luagame_ab");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--fail-rate", "2")]
    [InlineData("--latency-ms", "-1")]
    [InlineData("--fault", "flaky")]
    [InlineData("--fault-count", "-2")]
    [InlineData("--slow-bps", "0")]
    public void Bad_options_are_refused_with_the_rule(string option, string value)
    {
        var ex = Assert.Throws<ArgumentException>(() => ContentServerOptions.Parse(["--root", root, option, value]));
        Assert.Contains(option, ex.Message);
    }

    [Theory]
    [InlineData("404", 404)]
    [InlineData("500", 500)]
    public async Task A_fault_for_the_first_requests_of_a_path_then_good_answers(string fault, int status)
    {
        var options = ContentServerOptions.Parse(["--root", root, "--fault", fault, "--fault-path", "luagame", "--fault-count", "2"]) with { Port = 0 };
        await using var app = await StaticContentServer.StartAsync(options);
        var address = app.Urls.Single();

        Assert.Equal(status, (int)(await http.GetAsync(address + "/luagame_ab")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + "/decklore/decklore_version.json")).StatusCode);
        Assert.Equal(status, (int)(await http.GetAsync(address + "/luagame_ab")).StatusCode);
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync(address + "/luagame_ab"));
    }
}
