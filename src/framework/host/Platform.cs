using Engine.Core;

namespace Zor;

/// <summary>Which platform the host runs as, as the engine was configured at start-up.</summary>
public static class Platform
{
    public static bool IsAndroid => Application.Platform == RuntimePlatform.Android && !Application.IsEditor;

    public static bool IsEditor => Application.IsEditor;

    public static bool IsiOS => Application.Platform == RuntimePlatform.IPhone && !Application.IsEditor;

    /// <summary>A desktop build outside the editor.</summary>
    public static bool IsStandardAlone => Application.Platform == RuntimePlatform.Desktop && !Application.IsEditor;
}
