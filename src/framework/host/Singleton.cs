namespace Zor;

/// <summary>
/// Base of plain-object singletons. The derived class has a non-public constructor without
/// parameters; <see cref="Instance"/> makes the instance under <see cref="mLock"/> on first use.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    protected static T? mInstance;
    protected static readonly object mLock = new();

    public static T Instance
    {
        get
        {
            lock (mLock)
                return mInstance ?? SingletonCreator.CreateSingleton<T>(t => mInstance = t);
        }
    }

    /// <summary>Forgets the instance; the next use of <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        lock (mLock)
        {
            if (ReferenceEquals(mInstance, this))
                mInstance = null;
        }
    }

    public virtual void OnSingletonInit()
    {
    }
}
