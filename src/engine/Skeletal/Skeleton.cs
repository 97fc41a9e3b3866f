using System.Numerics;
using Engine.Core;

namespace Engine.Skeletal;

/// <summary>
/// A bone's current pose. Local values (X, Y, Rotation in degrees, ScaleX, ScaleY) are what
/// animations write; <see cref="UpdateWorldTransform"/> turns them into the world matrix
/// [A B; C D] and origin (WorldX, WorldY), parents first.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    /// <summary>The world direction of the bone's x axis, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>Computes the world transform from the local pose and the parent's world transform (which must be current).</summary>
    public void UpdateWorldTransform()
    {
        var r = Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        var la = cos * ScaleX;
        var lb = -sin * ScaleY;
        var lc = sin * ScaleX;
        var ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            var s = Skeleton;
            A = la * s.ScaleX;
            B = lb * s.ScaleX;
            C = lc * s.ScaleY;
            D = ld * s.ScaleY;
            WorldX = X * s.ScaleX + s.X;
            WorldY = Y * s.ScaleY + s.Y;
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    /// <summary>A point in this bone's space as skeleton world coordinates.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);
}

/// <summary>A slot's current state: its tint and the attachment it shows (none hides it).</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    public RegionAttachment? Attachment { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Bone.Skeleton.Data.GetAttachment(Data.Index, Data.AttachmentName);
    }
}

/// <summary>
/// One posable instance of <see cref="SkeletonData"/>: bones in parent-first order, slots in draw
/// order, and a root position and scale. Animations change the pose; call
/// <see cref="UpdateWorldTransform"/> before reading world values or drawing.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        foreach (var bd in data.Bones) bones[bd.Index] = new Bone(bd, this, bd.Parent is null ? null : bones[bd.Parent.Index]);
        Bones = bones;
        Slots = data.Slots.Select(sd => new Slot(sd, bones[sd.Bone.Index])).ToArray();
        DrawOrder = [.. Slots];
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    public IReadOnlyList<Slot> Slots { get; }

    /// <summary>Slots back to front.</summary>
    public List<Slot> DrawOrder { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);

    public void UpdateWorldTransform()
    {
        // Bones are stored parents first, so one pass is enough.
        foreach (var b in Bones) b.UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(Slots);
        foreach (var s in Slots) s.SetToSetupPose();
    }

    /// <summary>Shows the named attachment in the named slot (null hides the slot).</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"The skeleton has no slot named '{slotName}'.", nameof(slotName));
        if (attachmentName is null)
        {
            slot.Attachment = null;
            return;
        }
        slot.Attachment = Data.GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"Slot '{slotName}' has no attachment named '{attachmentName}'.", nameof(attachmentName));
    }
}
