using Engine.Core;
using Engine.Rendering;

/// <summary>
/// A sprite shadow that fades as the object casting it (the parent) rises towards the camera
/// (lower z), and tells the shader through "_ZPosition" how deep to draw.
/// </summary>
public class CullShadow : Behaviour
{
    public const string ZPositionProperty = "_ZPosition";

    public float maxShadowDis = 3f;
    public SpriteRenderer? render;

    protected override void Awake()
    {
        render = GameObject.GetComponent<SpriteRenderer>();
        if (render is null) Logger.Error($"{nameof(CullShadow)} on '{Name}' needs a sprite renderer on the same object; the shadow is left as it is.");
    }

    protected override void Update()
    {
        if (render is null || render.IsDestroyed) return;
        var parentZ = Transform.Parent?.Position.Z ?? 0f;
        var alpha = MathF.Max(0f, (maxShadowDis + parentZ) / maxShadowDis * 0.4f);
        render.Color = new Color(0f, 0f, 0f, alpha);

        // The sprite is flat, so its world bounds span the one depth it lies at.
        var minZ = Transform.Position.Z;
        var maxZ = minZ;
        float z;
        if (minZ > -0.1f && minZ + 0.1f != 0f) z = minZ + 0.1f;
        else z = maxZ > 0.1f ? maxZ - 0.1f : 0f;
        render.Material.SetFloat(ZPositionProperty, z);
    }
}
