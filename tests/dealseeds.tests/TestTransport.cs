namespace Decklore.Tests;

/// <summary>The transport the download tests run over: the library's own, over the engine's web requests.</summary>
internal static class TestTransport
{
    public static ISeedHttp Create() => new EngineSeedHttp();
}
