namespace Engine.Core;

/// <summary>
/// A named node of the scene: a transform, its components, a tag and a layer. Components
/// added during a frame get their Start before their first frame update, never mid-walk.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string tag = "Untagged";

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name, params Type[] componentTypes) : this(name, false, componentTypes)
    {
    }

    /// <param name="rectTransform">Give the object a rectangle transform (UI objects) instead of a plain one.</param>
    public GameObject(string name, bool rectTransform, params Type[] componentTypes)
    {
        Name = name;
        Transform = rectTransform ? RectTransformFactory.Create() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        SceneRegistry.Add(this);
        foreach (var type in componentTypes) AddComponent(type);
    }

    public Transform Transform { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer index 0..31; cameras and ray casts filter by a mask of layers.</summary>
    public int Layer
    {
        get;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be between 0 and 31.");
            field = value;
        }
    }

    public bool SurvivesSceneLoad { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var before = SnapshotActiveBehaviours();
        activeSelf = value;
        EngineLoop.ApplyActivationChange(before, SnapshotActiveBehaviours(), this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to '{Name}': the object was destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException($"'{Name}' already has a transform; pass rectTransform to the constructor for a rectangle transform.");
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour) EngineLoop.OnBehaviourAdded(behaviour);
        return component;
    }

    /// <summary>Adds a component by type name (full or simple), for scripts that cannot name types.</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Resolve(typeName) ?? throw new ArgumentException($"No component type named '{typeName}' is loaded.", nameof(typeName)));

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Finds a component by its type's simple or full name (for scripts that cannot name types).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted first: layout and events ask this for every moved rectangle, mostly to find none.
        var count = 0;
        foreach (var c in components)
        {
            if (c is T && !c.IsDestroyed) count++;
        }
        if (count == 0) return [];
        var found = new T[count];
        var i = 0;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) found[i++] = t;
        }
        return found;
    }

    /// <summary>Whether a live component of that kind is here that is, if a behaviour, active and enabled.</summary>
    internal bool HasActive<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel").</summary>
    public static GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var trimmed = nameOrPath.TrimStart('/');
        if (trimmed.Contains('/'))
        {
            var slash = trimmed.IndexOf('/');
            var rootName = trimmed[..slash];
            foreach (var root in SceneRegistry.Roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var found = root.Transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        foreach (var go in SceneRegistry.All)
        {
            if (go.Name == trimmed && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) =>
        SceneRegistry.All.FirstOrDefault(go => go.tag == tag && go.ActiveInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneRegistry.All.Where(go => go.tag == tag && go.ActiveInHierarchy).ToArray();

    /// <summary>Every live component of a type in the scene, active or not.</summary>
    public static T[] FindObjectsOfType<T>() where T : class =>
        SceneRegistry.All.SelectMany(go => go.GetComponents<T>()).ToArray();

    internal void RemoveComponent(Component component)
    {
        if (!components.Contains(component)) return;
        if (component is Behaviour behaviour) EngineLoop.OnBehaviourRemoving(behaviour);
        component.OnDetached();
        component.IsDestroyed = true;
        components.Remove(component);
    }

    internal void OnHierarchyChanged()
    {
        // A parent change can flip ActiveInHierarchy of this subtree.
        EngineLoop.RefreshActivation(this);
    }

    internal List<Behaviour> SnapshotActiveBehaviours()
    {
        var list = new List<Behaviour>();
        Collect(this, list);
        return list;

        static void Collect(GameObject go, List<Behaviour> into)
        {
            if (!go.ActiveInHierarchy) return;
            foreach (var c in go.components)
            {
                if (c is Behaviour b && b.Enabled && !b.IsDestroyed) into.Add(b);
            }
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into);
        }
    }

    private bool SameAs(Component[] snapshot)
    {
        if (snapshot.Length != components.Count) return false;
        for (var i = 0; i < snapshot.Length; i++)
            if (!ReferenceEquals(snapshot[i], components[i])) return false;
        return true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, then own components in reverse order of adding. Snapshots, as a
        // script's OnDestroy may change either; a soft restart destroys hundreds of leaves, which
        // need none for their children.
        if (Transform.ChildCount > 0)
            foreach (var child in Transform.GetChildren()) child.GameObject.DestroyNow();
        var wasActive = ActiveInHierarchy;
        var own = components.ToArray();
        for (var i = own.Length - 1; i >= 0; i--)
        {
            if (own[i] is Behaviour b) EngineLoop.OnBehaviourRemoving(b, wasActive);
        }
        // An OnDestroy that added or removed a component: the ones there now are detached.
        if (!SameAs(own)) own = components.ToArray();
        for (var i = own.Length - 1; i >= 0; i--)
        {
            own[i].OnDetached();
            own[i].IsDestroyed = true;
        }
        components.Clear();
        if (Transform.Parent is null) SceneRegistry.RootChanged(this, false);
        Transform.DetachFromParentForDestroy();
        IsDestroyed = true;
        SceneRegistry.Remove(this);
    }
}
