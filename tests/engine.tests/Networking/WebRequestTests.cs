using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Graphics;
using Engine.Networking;
using Engine.Testing;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests(LoopbackServer server) : EngineTestBase, IClassFixture<LoopbackServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void Success_is_seen_only_after_a_frame_step_with_body_and_headers()
    {
        var request = WebRequest.Get(server.BaseUrl + "/hello");
        request.SetRequestHeader("X-Agent", "engine-tests");
        var completions = 0;
        request.Completed += _ => completions++;
        request.Send();

        WaitForTransfer(request);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Empty(request.Data);
        Assert.Equal(0, completions);

        Step();
        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo", request.Text);
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("engine-tests", request.GetResponseHeader("X-Seen-Agent"));
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"]);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        var request = SendAndFinish(WebRequest.Get(server.BaseUrl + "/missing"));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        Assert.Equal("nope", request.Text);
    }

    [Fact]
    public void Refused_connection_time_out_and_bad_url_are_connection_errors()
    {
        var refused = SendAndFinish(WebRequest.Get($"http://127.0.0.1:{UnusedPort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.ResponseCode);
        Assert.StartsWith("Cannot connect", refused.Error);

        var slow = SendAndFinish(new WebRequest(server.BaseUrl + "/slow") { Timeout = 1 });
        Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
        Assert.Contains("timeout", slow.Error);

        var bad = SendAndFinish(WebRequest.Get("ftp://example/x"));
        Assert.Equal(WebRequestResult.ConnectionError, bad.Result);
        Assert.Contains("not an absolute http, https or file URL", bad.Error);
    }

    [Fact]
    public void Post_sends_the_raw_body_and_content_type()
    {
        var body = Encoding.UTF8.GetBytes("{\"a\":\"中\"}");
        var request = SendAndFinish(WebRequest.Post(server.BaseUrl + "/echo", body, "application/json"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        Assert.Equal("application/json", request.GetResponseHeader("X-Content-Type"));
    }

    [Fact]
    public void File_urls_read_the_file_and_a_missing_file_is_a_connection_error()
    {
        var dir = Directory.CreateTempSubdirectory("web-file-");
        var file = Path.Combine(dir.FullName, "a b.txt");
        File.WriteAllText(file, "local");
        try
        {
            var found = SendAndFinish(WebRequest.Get(new Uri(file).AbsoluteUri));
            Assert.Equal(WebRequestResult.Success, found.Result);
            Assert.Equal("local", found.Text);

            var missing = SendAndFinish(WebRequest.Get(new Uri(Path.Combine(dir.FullName, "none.txt")).AbsoluteUri));
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.Contains("none.txt", missing.Error);
            Assert.Empty(missing.Data);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Abort_completes_at_once_and_the_late_transfer_changes_nothing()
    {
        var request = WebRequest.Get(server.BaseUrl + "/slow").Send();
        var completions = 0;
        request.Completed += _ => completions++;
        Step();

        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        WaitForTransfer(request);
        Step();
        Assert.Equal(1, completions);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void AbortAll_completes_every_request_and_reset_forgets_them_without_callbacks()
    {
        var a = WebRequest.Get(server.BaseUrl + "/slow").Send();
        var b = WebRequest.Get(server.BaseUrl + "/slow").Send();
        WebRequest.AbortAll();
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(0, WebRequest.InFlightCount);

        var c = WebRequest.Get(server.BaseUrl + "/slow").Send();
        var called = false;
        c.Completed += _ => called = true;
        TestWorld.Reset();
        Assert.Equal(0, WebRequest.InFlightCount);
        WaitForTransfer(c);
        Step(2);
        Assert.False(called);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void Progress_follows_the_announced_length_between_frames()
    {
        server.ResetHalf();
        var request = WebRequest.Get(server.BaseUrl + "/half").Send();
        var deadline = DateTime.UtcNow + Patience;
        while (request.DownloadedBytes < 1000 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            Step();
        }
        Assert.Equal(1000, request.DownloadedBytes);
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.False(request.IsDone);

        server.ReleaseHalf.SetResult();
        WaitForTransfer(request);
        Step();
        Assert.Equal(2000, request.Data.Length);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Cookies_are_shared_and_cleared_per_url_or_all()
    {
        SendAndFinish(WebRequest.Get(server.BaseUrl + "/cookie/set"));
        Assert.Equal("session=abc", SendAndFinish(WebRequest.Get(server.BaseUrl + "/cookie/echo")).Text);

        WebRequest.ClearCookies(server.BaseUrl + "/");
        Assert.Equal("", SendAndFinish(WebRequest.Get(server.BaseUrl + "/cookie/echo")).Text);

        SendAndFinish(WebRequest.Get(server.BaseUrl + "/cookie/set"));
        WebRequest.ClearCookies();
        Assert.Equal("", SendAndFinish(WebRequest.Get(server.BaseUrl + "/cookie/echo")).Text);
    }

    [Fact]
    public void Texture_requests_decode_images_and_report_other_bodies_as_data_errors()
    {
        var source = new Texture2D(2, 3);
        source.SetPixel(1, 0, new Color32(255, 0, 0, 255));
        server.Png = ImageConversion.EncodeToPNG(source);

        var image = SendAndFinish(WebRequest.GetTexture(server.BaseUrl + "/png"));
        Assert.Equal(WebRequestResult.Success, image.Result);
        Assert.NotNull(image.Texture);
        Assert.Equal((2, 3), (image.Texture.Width, image.Texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), image.Texture.GetPixel(1, 0));

        var text = SendAndFinish(WebRequest.GetTexture(server.BaseUrl + "/hello"));
        Assert.Equal(WebRequestResult.DataProcessingError, text.Result);
        Assert.Null(text.Texture);
        Assert.Contains("decoded", text.Error);
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var go = new GameObject("Fetcher");
        var fetcher = go.AddComponent<Fetcher>();
        fetcher.Url = server.BaseUrl + "/hello";
        var deadline = DateTime.UtcNow + Patience;
        while (fetcher.Text is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Step();
        }
        Assert.Equal("héllo", fetcher.Text);
    }

    private WebRequest SendAndFinish(WebRequest request)
    {
        request.Send();
        if (request.Transfer is not null) WaitForTransfer(request);
        Step();
        Assert.True(request.IsDone);
        return request;
    }

    private static void WaitForTransfer(WebRequest request) =>
        Assert.True(request.Transfer!.Wait(Patience), "the transfer did not end in time");

    private static int UnusedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = string.Empty;
        public string? Text;

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            var request = WebRequest.Get(Url);
            yield return request.Send();
            Text = request.Text;
        }
    }
}
