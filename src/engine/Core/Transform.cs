using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World
/// values are derived from the parent chain and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>A snapshot of the children, safe to walk while the hierarchy changes.</summary>
    public Transform[] GetChildren() => children.ToArray();

    internal List<Transform> ChildList => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation == value) return;
            localRotation = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation around the screen axis in degrees (2D games rotate only about z).</summary>
    public float LocalRotationZ
    {
        get => LocalEulerAngles.Z;
        set => LocalEulerAngles = new Vector3(0, 0, value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value) return;
            localScale = value;
            MarkWorldDirty();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                worldMatrix = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        set => LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{newParent!.Name}'.");
        }

        var world = worldPositionStays ? (Vector3?)Position : null;
        var worldRotation = worldPositionStays ? (Quaternion?)Rotation : null;
        parent?.children.Remove(this);
        var wasRoot = parent is null;
        parent = newParent;
        newParent?.children.Add(this);
        if (wasRoot != (parent is null)) SceneRegistry.RootChanged(GameObject, parent is null);
        MarkWorldDirty();
        if (world is { } w) Position = w;
        if (worldRotation is { } r) Rotation = r;
        GameObject.OnHierarchyChanged();
        OnParentChanged();
    }

    public int GetSiblingIndex() => parent is null ? SceneRegistry.RootIndex(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path from the root, e.g. "Canvas/Panel/Title".</summary>
    public string GetPath() => parent is null ? GameObject.Name : parent.GetPath() + "/" + GameObject.Name;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    protected void MarkWorldDirty()
    {
        if (worldDirty && children.Count == 0)
        {
            OnTransformChanged();
            return;
        }
        worldDirty = true;
        OnTransformChanged();
        foreach (var child in children) child.MarkWorldDirty();
    }

    /// <summary>Called when this transform's world placement may have changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    protected virtual void OnParentChanged()
    {
    }

    protected virtual void OnSiblingOrderChanged()
    {
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
