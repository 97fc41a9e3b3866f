using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Skeletal;

/// <summary>A bone's setup pose: its parent, length and local transform (position, rotation in degrees, scale).</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float Length { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;
}

/// <summary>A slot's setup: the bone it hangs on, its tint and the attachment it shows at rest.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Color Color { get; set; } = Color.White;

    public string? AttachmentName { get; set; }
}

/// <summary>
/// A textured rectangle placed in its bone's space: centred at (X, Y), turned by Rotation
/// degrees, Width x Height before ScaleX/ScaleY; drawn from <see cref="Region"/>.
/// </summary>
public sealed class RegionAttachment
{
    private readonly Vector2[] offsets = new Vector2[4];

    public RegionAttachment(string name, Sprite region)
    {
        Name = name;
        Region = region;
        Width = region.Rect.Width;
        Height = region.Rect.Height;
    }

    public string Name { get; }

    public Sprite Region { get; }

    public float X { get; init; }

    public float Y { get; init; }

    public float Rotation { get; init; }

    public float ScaleX { get; init; } = 1f;

    public float ScaleY { get; init; } = 1f;

    public float Width { get; init; }

    public float Height { get; init; }

    public Color Color { get; init; } = Color.White;

    /// <summary>Corners in bone space: bottom-left, top-left, top-right, bottom-right.</summary>
    public ReadOnlySpan<Vector2> Offsets
    {
        get
        {
            if (!offsetsReady) UpdateOffsets();
            return offsets;
        }
    }

    private bool offsetsReady;

    private void UpdateOffsets()
    {
        offsetsReady = true;
        var hw = Width * ScaleX / 2f;
        var hh = Height * ScaleY / 2f;
        var r = Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        Vector2 Corner(float x, float y) => new(X + x * cos - y * sin, Y + x * sin + y * cos);
        offsets[0] = Corner(-hw, -hh);
        offsets[1] = Corner(-hw, hh);
        offsets[2] = Corner(hw, hh);
        offsets[3] = Corner(hw, -hh);
    }
}

/// <summary>A user event an animation can key: its name and default payload.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;

    public string Name { get; }

    public int Int { get; set; }

    public float Float { get; set; }

    public string String { get; set; } = string.Empty;
}

/// <summary>A user event fired by an animation at <see cref="Time"/> seconds of its timeline.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(float time, EventData data)
    {
        Time = time;
        Data = data;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }

    public string Name => Data.Name;

    public float Time { get; }

    public int Int { get; init; }

    public float Float { get; init; }

    public string String { get; init; }

    public override string ToString() => Name;
}

/// <summary>Everything a skeleton is made from, shared by every skeleton built from it.</summary>
public sealed class SkeletonData
{
    public string Name { get; set; } = string.Empty;

    public List<BoneData> Bones { get; } = [];

    public List<SlotData> Slots { get; } = [];

    /// <summary>Attachments by slot index, then by attachment name.</summary>
    public Dictionary<(int Slot, string Name), RegionAttachment> Attachments { get; } = [];

    public Dictionary<string, EventData> Events { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Animation> Animations { get; } = new(StringComparer.Ordinal);

    /// <summary>Texture of the atlas the regions come from (null without attachments).</summary>
    public Texture2D? AtlasTexture { get; set; }

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);

    public Animation? FindAnimation(string name) => Animations.GetValueOrDefault(name);

    public RegionAttachment? GetAttachment(int slotIndex, string? name) =>
        name is not null && Attachments.TryGetValue((slotIndex, name), out var a) ? a : null;
}
