namespace Zor;

/// <summary>Singleton access for a class that cannot derive from <see cref="Singleton{T}"/>.</summary>
public static class SingletonProperty<T> where T : class, ISingleton
{
    private static readonly object s_lock = new();
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            lock (s_lock)
                return s_instance ?? SingletonCreator.CreateSingleton<T>(t => s_instance = t);
        }
    }

    /// <summary>Forgets the instance; the next use of <see cref="Instance"/> makes a new one.</summary>
    public static void Dispose()
    {
        lock (s_lock)
            s_instance = null;
    }
}
