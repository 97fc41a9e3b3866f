using Engine.Native;

namespace Zor.Tests.Native;

/// <summary>Stands in for Android-side classes: records each static call and answers a fixed value.</summary>
internal sealed class AndroidRecorder
{
    private readonly List<(string Class, string Method, object?[] Args)> calls = [];

    public IReadOnlyList<(string Class, string Method, object?[] Args)> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    /// <summary>Readable lines such as "NativeManager.setCrashBool(DEBUG, True)".</summary>
    public string[] Lines => Calls.Select(Line).ToArray();

    /// <summary>Told of each call as it is made, as a line.</summary>
    public Action<string>? OnCall { get; set; }

    public AndroidRecorder Answer(string className, string method, object? result = null)
    {
        var handler = AndroidJavaClassRegistry.IsRegistered(className) ? Handlers[className] : Handlers[className] = new AndroidJavaClassHandler();
        handler.On(method, args =>
        {
            lock (calls) calls.Add((className, method, args));
            OnCall?.Invoke(Line((className, method, args)));
            return result;
        });
        AndroidJavaClassRegistry.Register(className, handler);
        return this;
    }

    /// <summary>The calls the host makes at start-up for crash reporting.</summary>
    public AndroidRecorder CrashReporting(string touristId = "tourist-1") =>
        Answer("NativeManager", "getTouristID", touristId)
            .Answer("NativeManager", "setCrashUserId")
            .Answer("NativeManager", "setCrashBool")
            .Answer("NativeManager", "setCrashString")
            .Answer("NativeManager", "reportCrash");

    private Dictionary<string, AndroidJavaClassHandler> Handlers { get; } = [];

    private static string Line((string Class, string Method, object?[] Args) c) =>
        $"{c.Class}.{c.Method}({string.Join(", ", c.Args.Select(a => a?.ToString() ?? "null"))})";
}
