using Engine.Networking;
using Zor.Tests.HostRuntime;

namespace Zor.Tests.HotUpdate;

public sealed class HttpManagerTests : HostTestBase
{
    private readonly LocalHttpServer server = new();

    [Fact]
    public void SendWebRequest_calls_back_with_the_completed_request_on_success_and_on_failure()
    {
        server.Route("/project.manifest", 200, "{\"DataList\":[]}"u8.ToArray());
        var http = HttpManager.Instance!;
        var done = new List<WebRequest>();
        var ok = http.CreateWebRequestByUrl(server.BaseUrl + "/project.manifest");
        var missing = http.CreateWebRequestByUrlMethod(server.BaseUrl + "/nothing", "GET");

        http.SendWebRequest(ok, done.Add);
        http.SendWebRequest(missing, done.Add);
        StepUntil(() => done.Count == 2);

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal("{\"DataList\":[]}", ok.Text);
        Assert.Equal("yes", http.GetResponseHeader(ok, "X-Test"));
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
    }

    [Fact]
    public void KillAll_and_a_soft_restart_abandon_requests_without_callbacks()
    {
        server.Route("/slow", 200, "late"u8.ToArray(), TimeSpan.FromSeconds(2));
        var http = HttpManager.Instance!;
        var calls = 0;
        var first = http.CreateWebRequestByUrl(server.BaseUrl + "/slow");
        http.SendWebRequest(first, _ => calls++);
        Step(2);

        http.KillAll();
        var second = http.CreateWebRequestByUrl(server.BaseUrl + "/slow");
        http.SendWebRequest(second, _ => calls++);
        Step(2);
        LuaManager.ReallyRestartGame();
        Step(5);

        Assert.Equal(0, calls);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (first.Result, first.Error));
        Assert.Equal(WebRequestResult.ConnectionError, second.Result);
    }

    [Fact]
    public void The_small_helpers_answer_as_the_scripts_expect()
    {
        var http = HttpManager.Instance!;

        Assert.Equal("", http.GetResponseHeader(null, "X-Test"));
        Assert.Equal("grüß"u8.ToArray(), http.CreateUploadHandlerRaw("grüß").Data);
        Assert.Equal("", http.CreateWebRequest().Url);
        Assert.Equal("POST", http.CreateWebRequestByUrlMethod("http://127.0.0.1/x", "POST").Method);
        var cipher = http.XXTEAEncryptToBytes("secret text", "script-key");
        Assert.Equal("secret text", http.XXTEADecryptToString(cipher, "script-key"));
        Assert.Equal(XXTEA.Encrypt("secret text", "script-key"), cipher);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
