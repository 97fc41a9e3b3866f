using System.Reflection;
using Engine.Core;

namespace Zor;

/// <summary>
/// Makes the instances of singleton behaviours: adopts one already in the scene, or creates it on
/// the object its <see cref="BehaviourSingletonPath"/> names, or on a new object named after its
/// type. Outside unit-test mode new objects survive scene loads. Main thread only.
/// </summary>
public static class BehaviourSingletonCreator
{
    /// <summary>In unit-test mode new objects do not survive scene loads and disposal is immediate.</summary>
    public static bool IsUnitTestMode { get; set; }

    /// <summary>
    /// False where the framework is used without the engine running its frames (tools); no
    /// singleton behaviour is made then.
    /// </summary>
    public static bool IsPlayMode { get; set; } = true;

    /// <summary>The instance, or null outside play mode.</summary>
    public static T? CreateBehaviourSingleton<T>() where T : Behaviour, ISingleton => CreateBehaviourSingleton<T>(null);

    /// <summary>
    /// As <see cref="CreateBehaviourSingleton{T}()"/>; <paramref name="adopt"/> receives the instance
    /// before its <see cref="ISingleton.OnSingletonInit"/>, so that code run by the init that asks for
    /// the instance gets this one instead of making a second.
    /// </summary>
    public static T? CreateBehaviourSingleton<T>(Action<T>? adopt) where T : Behaviour, ISingleton
    {
        if (!IsPlayMode)
            return null;

        var existing = GameObject.FindObjectsOfType<T>().FirstOrDefault(t => !t.IsDestroyed);
        if (existing != null)
        {
            adopt?.Invoke(existing);
            existing.OnSingletonInit();
            return existing;
        }

        T instance;
        var path = typeof(T).GetCustomAttribute<BehaviourSingletonPath>();
        if (path != null)
        {
            instance = CreateComponentOnObject<T>(path.PathInHierarchy, true);
        }
        else
        {
            var go = new GameObject(typeof(T).Name);
            if (!IsUnitTestMode)
                EngineObject.DontDestroyOnLoad(go);
            instance = (T)go.AddComponent(typeof(T));
        }
        adopt?.Invoke(instance);
        instance.OnSingletonInit();
        return instance;
    }

    /// <summary>Attaches a new <typeparamref name="T"/> to the object at <paramref name="path"/>, built if missing.</summary>
    public static T CreateComponentOnObject<T>(string path, bool dontDestroy) where T : Component
    {
        var go = FindObjectByPath(path, true, dontDestroy);
        if (go == null)
        {
            go = new GameObject("Singleton of " + typeof(T).Name);
            if (dontDestroy && !IsUnitTestMode)
                EngineObject.DontDestroyOnLoad(go);
        }
        return (T)go.AddComponent(typeof(T));
    }

    /// <summary>
    /// Walks a "/"-separated path from the scene root: the first name by global lookup, the others
    /// among the children. With <paramref name="build"/> missing levels are created (a created root
    /// survives scene loads when <paramref name="dontDestroy"/> is set and not in unit-test mode);
    /// without it a missing level gives null.
    /// </summary>
    public static GameObject? FindObjectByPath(string? path, bool build, bool dontDestroy)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        GameObject? current = null;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current == null ? GameObject.Find(name) : current.Transform.Find(name)?.GameObject;
            if (next == null)
            {
                if (!build)
                    return null;
                next = new GameObject(name);
                if (current == null)
                {
                    if (dontDestroy && !IsUnitTestMode)
                        EngineObject.DontDestroyOnLoad(next);
                }
                else
                {
                    next.Transform.SetParent(current.Transform, false);
                }
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Destroys a singleton's object: at the end of the frame, or in unit-test mode at once
    /// together with each of its ancestors.
    /// </summary>
    internal static void DestroySingletonObject(Behaviour instance)
    {
        if (instance.IsDestroyed)
            return;
        var go = instance.GameObject;
        if (!IsUnitTestMode)
        {
            EngineObject.Destroy(go);
            return;
        }
        var ancestors = new List<GameObject>();
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            ancestors.Add(t.GameObject);
        EngineObject.DestroyImmediate(go);
        foreach (var ancestor in ancestors)
            EngineObject.DestroyImmediate(ancestor);
    }
}
