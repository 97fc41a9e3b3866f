using Engine.Core;

namespace Zor;

/// <summary>Singleton access for a behaviour that cannot derive from <see cref="BehaviourSingleton{T}"/>.</summary>
public static class BehaviourSingletonProperty<T> where T : Behaviour, ISingleton
{
    private static T? s_instance;

    /// <summary>The one instance, made on first use; null outside play mode.</summary>
    public static T? Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
            {
                s_instance = null;
                s_instance = BehaviourSingletonCreator.CreateBehaviourSingleton<T>(t => s_instance = t);
            }
            return s_instance;
        }
    }

    /// <summary>Destroys the instance's object and forgets it.</summary>
    public static void Dispose()
    {
        var instance = s_instance;
        s_instance = null;
        if (instance != null)
            BehaviourSingletonCreator.DestroySingletonObject(instance);
    }
}
