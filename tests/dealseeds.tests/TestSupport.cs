using Engine.Core;

// Decklore keeps process-wide state (the log level, the facade); tests must not race on it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Decklore.Tests;

/// <summary>A folder under the system temp folder, deleted at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "decklore-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class TestCipher
{
    /// <summary>Test-only cipher settings; the shipped values come from the build.</summary>
    public static void Use() => XXTEA.Configure("decklore-tst", 0x9E3779B9, 6);
}
