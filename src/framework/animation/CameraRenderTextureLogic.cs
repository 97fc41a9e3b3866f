using Engine.Core;
using Engine.Rendering;

/// <summary>Makes <see cref="targetCamera"/> draw into <see cref="targetTexture"/> from the start.</summary>
public class CameraRenderTextureLogic : Behaviour
{
    public RenderTexture? targetTexture;
    public Camera? targetCamera;

    protected override void Start()
    {
        if (targetCamera is not null && targetTexture is not null) targetCamera.TargetTexture = targetTexture;
    }
}
