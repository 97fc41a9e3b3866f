using System.Collections.Concurrent;
using Engine.Core;
using Engine.Native;

namespace Klondike.Game.Android;

/// <summary>
/// The Android side of the native services, simulated on the desktop for "--platform android":
/// classes registered under the names the host's Android facades open, answering plausible
/// values and sending asynchronous outcomes back as Lua chunks to "SDKMessenger".
/// </summary>
public sealed class SimulatedAndroid
{
    public const string Messenger = "SDKMessenger";
    public const string MessengerOperation = "CallLuaMsg";

    private readonly ConcurrentQueue<string> journal = new();
    private readonly object replyGate = new();
    private Task replies = Task.CompletedTask;

    private SimulatedAndroid(TimeSpan replyDelay) => ReplyDelay = replyDelay;

    public string PackageName { get; init; } = "com.klondike.host";

    public string VersionName { get; init; } = "1.0.1";

    public int VersionCode { get; init; } = 2;

    public string DeviceId { get; } = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + Environment.UserName)))[..16];

    public DateTimeOffset InstallTime { get; } = DateTimeOffset.UtcNow;

    /// <summary>0 offline, 1 wifi, 2 mobile data.</summary>
    public int NetworkStatus { get; set; } = 1;

    /// <summary>How long an ad, purchase or login takes before its outcome is sent.</summary>
    public TimeSpan ReplyDelay { get; }

    public Dictionary<string, string> CrashKeys { get; } = [];

    public List<(string Name, string Data)> Events { get; } = [];

    public Dictionary<string, string> Notices { get; } = [];

    public Dictionary<string, string> Topics { get; } = [];

    public IEnumerable<string> Journal => journal;

    /// <summary>Registers every simulated class with the engine's Android class registry.</summary>
    public static SimulatedAndroid Install(TimeSpan? replyDelay = null)
    {
        var device = new SimulatedAndroid(replyDelay ?? TimeSpan.FromMilliseconds(1500));
        Register("NativeManager", new SimulatedNativeManager(device));
        Register("AdsBridge", new SimulatedAdsBridge(device));
        Register("AnalyticsBridge", new SimulatedAnalyticsBridge(device));
        Register("GooglePayBridge", new SimulatedPayBridge(device));
        Register("Notification", new SimulatedNotification(device));
        Register("FirebaseNotification", new SimulatedFirebaseNotification(device));
        Register("FacebookManager", new SimulatedFacebookManager(device));
        Register("QuilloryAdsManager", new SimulatedHouseAds(device));
        return device;
    }

    internal void Record(string what) => journal.Enqueue(what);

    /// <summary>Sends a message to a scene object after the reply delay, from another thread as a phone would.</summary>
    /// <summary>Sends the text after <see cref="ReplyDelay"/>; replies arrive in the order they were sent.</summary>
    internal void SendLater(string text, string receiver = Messenger, string operation = MessengerOperation)
    {
        var due = DateTime.UtcNow + ReplyDelay;
        lock (replyGate)
        {
            // One chain of replies: each waits for the one before it, then for its own time.
            replies = replies.ContinueWith(async _ =>
            {
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
                NativeMessageChannel.Send(receiver, operation, text);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private static void Register(string className, object target) =>
        AndroidJavaClassRegistry.Register(className, AndroidJavaClassHandler.FromObject(target));
}
