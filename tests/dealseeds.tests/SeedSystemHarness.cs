using Engine.Core;
using Engine.Storage;

namespace Decklore.Tests;

/// <summary>
/// A clean facade over a fresh headless engine and a temporary data folder, with the packaged files,
/// remote constants and analytics events of one test.
/// </summary>
internal sealed class SeedSystemHarness : IDisposable
{
    private readonly TempFolder data = new();
    private readonly ISeedHttp savedHttp = SeedHttp.Client;
    private readonly FrameDriver driver = new();

    public SeedSystemHarness(ISeedHttp? http = null)
    {
        StorageRoots.Configure(persistentDataPath: data.Path);
        SeedSystem.Reset();
        SeedHttp.Client = http ?? new DeadHttp();
        TestCipher.Use();
        SeedSystem.CanUsePacakeConfig = true;
        SeedSystem.LoadTextFileFunc = name => Package.GetValueOrDefault(name);
        SeedSystem.GetConstantFunc = key => Constants.GetValueOrDefault(key, "");
        SeedSystem.TaEventFunc = (name, json) => Events.Add((name, json));
    }

    public Dictionary<string, string> Package { get; } = new();

    public Dictionary<string, string> Constants { get; } = new();

    public List<(string Name, string Json)> Events { get; } = new();

    /// <summary>The engine's preferences file of this test's data folder.</summary>
    public string PreferencesFile => Path.Combine(data.Path, Engine.Storage.Preferences.DefaultFileName);

    public string CachePath => Path.Combine(data.Path, "Seed");

    public string CacheFile(string name) => Path.Combine(CachePath, name);

    public void Init() => SeedSystem.Init();

    /// <summary>Runs engine frames until the condition holds, for transfers that finish off the main thread.</summary>
    public void WaitFor(string name, Func<bool> done) => driver.WaitFor(name, done);

    public void Dispose()
    {
        SeedSystem.Reset();
        SeedHttp.Client = savedHttp;
        driver.Dispose();
        // Unsaved test values must not be written to this folder after it is gone.
        Engine.Storage.Preferences.Reload();
        data.Dispose();
    }
}

/// <summary>A seed CDN that is never reachable.</summary>
internal sealed class DeadHttp : ISeedHttp
{
    public List<string> Urls { get; } = new();

    public ISeedHttpRequest Get(string url, int timeoutSeconds)
    {
        Urls.Add(url);
        return new Done("Cannot connect to destination host");
    }

    private sealed class Done(string error) : ISeedHttpRequest
    {
        public bool IsDone => true;

        public float Progress => 1f;

        public string? Error => error;

        public string Text => "";

        public void Dispose()
        {
        }
    }
}
