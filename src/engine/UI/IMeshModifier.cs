using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A component that changes the mesh of the graphic on its object after it is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}

/// <summary>Base of mesh effects: rebuilds the graphic's mesh when enabled, disabled or changed.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();
}

/// <summary>Draws a copy of the mesh behind it, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    private Color effectColor = new(0, 0, 0, 0.5f);
    private Vector2 effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => effectColor;
        set { if (effectColor == value) return; effectColor = value; Refresh(); }
    }

    public Vector2 EffectDistance
    {
        get => effectDistance;
        set { if (effectDistance == value) return; effectDistance = value; Refresh(); }
    }

    /// <summary>Multiply the copy's alpha by the original vertex alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive()) return;
        AddCopies(vertexHelper, effectDistance);
    }

    protected void AddCopies(VertexHelper vertexHelper, params Vector2[] offsets)
    {
        Color32 tint = effectColor;
        var useAlpha = UseGraphicAlpha;
        vertexHelper.PrependCopies(offsets.Select(offset => (Func<UIVertex, UIVertex>)(v =>
        {
            var a = useAlpha ? (byte)(tint.A * v.Color.A / 255) : tint.A;
            return new UIVertex(v.Position + new Vector3(offset, 0), tint with { A = a }, v.UV);
        })).ToArray());
    }
}

/// <summary>
/// An edge of the effect colour around the mesh, as far out as the effect distance. A graphic that
/// is one axis-aligned quad (an image, a card) gets its edge as a ring of four strips around it:
/// each edge pixel is drawn once and nothing is drawn under the graphic. Other meshes (text) get
/// four shadows, one per diagonal.
/// </summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive()) return;
        var d = EffectDistance;
        if (OutlineRing.TryAdd(vertexHelper, new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y)), EffectColor, UseGraphicAlpha)) return;
        AddCopies(vertexHelper, d, new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), -d);
    }
}
