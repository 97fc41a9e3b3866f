namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed
/// object stays a valid C# reference but answers <see cref="IsDestroyed"/>; use
/// <see cref="IsAlive"/> where a script would compare with null.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private string name = string.Empty;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (after rendering).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineLoop.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once; callbacks of the object run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{nameof(DontDestroyOnLoad)} takes a scene object or a component, not {obj.GetType().Name}.", nameof(obj)),
        };
        go.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
