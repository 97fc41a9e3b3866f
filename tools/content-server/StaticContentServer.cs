using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// A static file server on the loopback address only. Paths are resolved inside the root by the
/// physical file provider, so a request cannot reach files outside it.
/// </summary>
public static class StaticContentServer
{
    /// <summary>Starts the server; the returned application's <c>Urls</c> tell the address it listens on.</summary>
    public static async Task<WebApplication> StartAsync(ContentServerOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port, l => l.Protocols = HttpProtocols.Http1AndHttp2));
        var app = builder.Build();

        var random = new Random(options.Seed);
        var gate = new object();
        app.Use(async (context, next) =>
        {
            options.OnRequest?.Invoke(context.Request.Path.Value ?? string.Empty);
            if (options.LatencyMs > 0) await Task.Delay(options.LatencyMs, context.RequestAborted);
            bool fail;
            lock (gate) fail = options.FailRate > 0 && random.NextDouble() < options.FailRate;
            if (fail)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            await next(context);
        });
        if (options.Fault is not null) app.Use(new FaultInjector(options).InvokeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(options.Root),
            // Bundles, manifests and seed files have extensions the default table does not know.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync(cancellation);
        return app;
    }
}
