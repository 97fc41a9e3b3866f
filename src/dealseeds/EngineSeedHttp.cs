namespace Decklore;

/// <summary>Seed requests over the engine's web requests.</summary>
internal sealed class EngineSeedHttp : ISeedHttp
{
    public ISeedHttpRequest Get(string url, int timeoutSeconds) => throw new NotImplementedException();
}
