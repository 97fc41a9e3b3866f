using System.Reflection;

namespace Zor;

/// <summary>Makes plain singletons through their non-public constructor without parameters.</summary>
public static class SingletonCreator
{
    public static T CreateSingleton<T>() where T : class, ISingleton => CreateSingleton<T>(null);

    /// <summary>
    /// As <see cref="CreateSingleton{T}()"/>; <paramref name="adopt"/> receives the instance before
    /// its <see cref="ISingleton.OnSingletonInit"/>, so that the init can reach it without making a second.
    /// </summary>
    public static T CreateSingleton<T>(Action<T>? adopt) where T : class, ISingleton
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null || ctor.IsPublic)
            throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T).Name);
        var instance = (T)ctor.Invoke(null);
        adopt?.Invoke(instance);
        instance.OnSingletonInit();
        return instance;
    }
}
