using ContentServer;

ContentServerOptions options;
try
{
    options = ContentServerOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

await using var app = await StaticContentServer.StartAsync(options);
Console.WriteLine($"Serving {options.Root} at {string.Join(", ", app.Urls)} (latency {options.LatencyMs} ms, fail rate {options.FailRate:0.##}); Ctrl+C stops.");
await app.WaitForShutdownAsync();
return 0;
