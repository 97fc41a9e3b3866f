using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fill the camera's viewport with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,

    /// <summary>Draw over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking down +z from its transform. <see cref="OrthographicSize"/> is
/// half the view's height in world units; the width follows the viewport's aspect. Cameras
/// draw in ascending <see cref="Depth"/>; each draws the sprite renderers on the layers in its
/// <see cref="CullingMask"/>, into the screen or into its <see cref="TargetTexture"/>.
/// Screen points are pixels from the bottom-left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float orthographicSize = 5f;
    private Rect viewport = new(0, 0, 1, 1);

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(OrthographicSize)} must be a positive finite number.");
            orthographicSize = value;
        }
    }

    /// <summary>Always true: the engine draws 2D content with orthographic cameras only.</summary>
    public bool Orthographic => true;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bit n set draws objects on layer n; -1 draws every layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw from the lowest depth up.</summary>
    public float Depth { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the target the camera draws into, in 0..1 of its width and height.</summary>
    public Rect Rect
    {
        get => viewport;
        set
        {
            if (!(value.Width > 0) || !(value.Height > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A camera's {nameof(Rect)} needs a positive width and height.");
            viewport = value;
        }
    }

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size of what the camera draws into: its target texture, or the screen.</summary>
    public int TargetWidth => TargetTexture is { IsDestroyed: false } t ? t.Width : Screen.Width;

    public int TargetHeight => TargetTexture is { IsDestroyed: false } t ? t.Height : Screen.Height;

    /// <summary>The viewport in target pixels from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var x0 = Math.Clamp(viewport.XMin, 0f, 1f) * w;
            var y0 = Math.Clamp(viewport.YMin, 0f, 1f) * h;
            var x1 = Math.Clamp(viewport.XMax, 0f, 1f) * w;
            var y1 = Math.Clamp(viewport.YMax, 0f, 1f) * h;
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * orthographicSize);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in WorldRenderer.Cameras)
            {
                if (c.GameObject.Tag == MainCameraTag) return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => WorldRenderer.Cameras;

    /// <summary>World to camera space: x right, y up, z forward from the camera, unscaled.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var ppu = PixelsPerUnit;
        var r = PixelRect;
        return new Vector3(r.X + r.Width / 2f + local.X * ppu, r.Y + r.Height / 2f + local.Y * ppu, local.Z);
    }

    /// <summary>The world point under a screen point, <c>screen.Z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        var r = PixelRect;
        var local = new Vector3((screen.X - r.X - r.Width / 2f) / ppu, (screen.Y - r.Y - r.Height / 2f) / ppu, screen.Z);
        var t = Transform;
        return Vector3.Transform(local, t.Rotation) + t.Position;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.X + viewportPoint.X * r.Width, r.Y + viewportPoint.Y * r.Height, viewportPoint.Z));
    }

    /// <summary>A ray from the near plane through a screen point, along the camera's view direction.</summary>
    public Physics.Ray ScreenPointToRay(Vector3 screen) =>
        new(ScreenToWorldPoint(screen with { Z = NearClipPlane }), Forward);

    /// <summary>The world rectangle the camera sees, for an unrotated camera (rotated: its bounding box).</summary>
    public Rect VisibleWorldRect()
    {
        var r = PixelRect;
        Span<Vector3> corners =
        [
            ScreenToWorldPoint(new Vector3(r.XMin, r.YMin, 0)),
            ScreenToWorldPoint(new Vector3(r.XMin, r.YMax, 0)),
            ScreenToWorldPoint(new Vector3(r.XMax, r.YMax, 0)),
            ScreenToWorldPoint(new Vector3(r.XMax, r.YMin, 0)),
        ];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X);
            y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X);
            y1 = MathF.Max(y1, c.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether the camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => WorldRenderer.AddCamera(this);

    protected internal override void OnDisable() => WorldRenderer.RemoveCamera(this);
}
