namespace Engine.Core;

/// <summary>A part of a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; create it with {nameof(GameObject)}.{nameof(GameObject.AddComponent)}.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? base.Name;
        set { if (gameObject is not null) gameObject.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called right after the component was added, before Awake.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component goes away, for engine-side clean-up.</summary>
    internal virtual void OnDetached()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
            throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its scene object instead.");
        GameObject.RemoveComponent(this);
    }
}
