using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Networking;

/// <summary>A small HTTP server on 127.0.0.1 with a port chosen by the system, for web request tests.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? app;

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Released by a test to let "/half" send the second half of its body.</summary>
    public TaskCompletionSource ReleaseHalf { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public byte[] Png { get; set; } = [];

    public void ResetHalf() => ReleaseHalf = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();

        app.MapGet("/hello", (HttpContext c) =>
        {
            c.Response.Headers["X-Test"] = "yes";
            c.Response.Headers["X-Seen-Agent"] = c.Request.Headers["X-Agent"].ToString();
            return Results.Text("héllo", "text/plain; charset=utf-8");
        });
        app.MapGet("/missing", () => Results.Text("nope", statusCode: 404));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            return Results.Text("late");
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType ?? "";
            return Results.Bytes(body.ToArray(), "application/octet-stream");
        });
        app.MapGet("/cookie/set", (HttpContext c) =>
        {
            c.Response.Cookies.Append("session", "abc");
            return Results.Text("set");
        });
        app.MapGet("/cookie/echo", (HttpContext c) => Results.Text(c.Request.Headers.Cookie.ToString()));
        app.MapGet("/png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/half", async (HttpContext c) =>
        {
            c.Response.ContentLength = 2000;
            await c.Response.Body.WriteAsync(new byte[1000]);
            await c.Response.Body.FlushAsync();
            await ReleaseHalf.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await c.Response.Body.WriteAsync(new byte[1000]);
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
    }
}
