using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Delivers texts from native code to an operation of a named scene object. <see cref="Send"/>
/// may be called from any thread; messages wait in a queue and are delivered on the main thread
/// at the start of the next frame, in the order sent. The receiver is the active scene object
/// found by name (or path); every component of it with an instance method of that name taking
/// one string gets the text. A message nobody can take is logged and dropped.
/// </summary>
public static class NativeMessageChannel
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentQueue<NativeMessage> queue = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    public static int PendingCount => queue.Count;

    public static void Send(string objectName, string operation, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(operation);
        queue.Enqueue(new NativeMessage(objectName, operation, text ?? string.Empty));
    }

    internal static void DeliverPending()
    {
        // Only what was queued before delivery began; messages sent meanwhile wait for the next frame.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var message); i++) Deliver(message);
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }

    private static void Deliver(NativeMessage message)
    {
        var target = GameObject.Find(message.ObjectName);
        if (target is null)
        {
            Logger.Warning($"Native message '{message.Operation}' dropped: no active scene object named '{message.ObjectName}'.");
            return;
        }
        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = FindReceiver(component.GetType(), message.Operation);
            if (method is null) continue;
            delivered = true;
            try
            {
                method.Invoke(component, [message.Text]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Logger.Exception(ex.InnerException);
            }
        }
        if (!delivered)
            Logger.Warning($"Native message dropped: no component of '{message.ObjectName}' has a method '{message.Operation}(string)'.");
    }

    private static MethodInfo? FindReceiver(Type type, string operation) =>
        receivers.GetOrAdd((type, operation), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(InstanceMethods | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
                }
            }
            return null;
        });

    private readonly record struct NativeMessage(string ObjectName, string Operation, string Text);
}
