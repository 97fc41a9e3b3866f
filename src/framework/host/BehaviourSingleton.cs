using Engine.Core;

namespace Zor;

/// <summary>
/// Base of the host's singleton behaviours. <see cref="Instance"/> makes the instance on first use
/// (see <see cref="BehaviourSingletonCreator"/>); it lives until its object is destroyed, and the
/// next use makes a new one. Subclasses overriding <see cref="OnDestroy"/> call the base.
/// </summary>
public abstract class BehaviourSingleton<T> : Behaviour, ISingleton where T : BehaviourSingleton<T>
{
    protected static T? mInstance;

    /// <summary>The one instance, made on first use; null outside play mode.</summary>
    public static T? Instance
    {
        get
        {
            if (mInstance == null || mInstance.IsDestroyed)
            {
                mInstance = null;
                mInstance = BehaviourSingletonCreator.CreateBehaviourSingleton<T>(t => mInstance = t);
            }
            return mInstance;
        }
    }

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Destroys the instance's object (at once with its ancestors in unit-test mode).</summary>
    public virtual void Dispose()
    {
        BehaviourSingletonCreator.DestroySingletonObject(this);
        if (BehaviourSingletonCreator.IsUnitTestMode && ReferenceEquals(mInstance, this))
            mInstance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }
}
