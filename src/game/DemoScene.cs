using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;

namespace Klondike.Game;

/// <summary>
/// A stand-in start scene until the host start-up takes over: a card drawn as a world sprite
/// on a felt-green camera background, a title text and a button that counts its clicks.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color Felt = new(0.07f, 0.40f, 0.20f);

    public static readonly Color ButtonColor = new(0.96f, 0.76f, 0.22f);

    /// <summary>The button's label, for tests that click it.</summary>
    public static Text? ClickLabel { get; private set; }

    public static Button? ClickButton { get; private set; }

    public static void Load()
    {
        SceneManager.Register(Name, Build);
        SceneManager.LoadSceneNow(Name);
    }

    private static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // 100 world-sprite pixels per unit on the 1136-pixel design height.
        camera.OrthographicSize = 5.68f;
        camera.BackgroundColor = Felt;

        var card = new GameObject("Card");
        card.Transform.Position = new Vector3(0, 1.5f, 0);
        var renderer = card.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(CardTexture(), new Rect(0, 0, 180, 252), new Vector2(0.5f, 0.5f), 100f);

        new GameObject("EventSystem", typeof(EventSystem));
        var canvasObject = new GameObject("Canvas", rectTransform: true, typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        canvasObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(640, 1136);
        var font = DemoFont.Load();

        var title = Place<Text>("Title", canvasObject.Transform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(600, 90));
        title.Font = font;
        title.FontSize = 64;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.Value = "Klondike";

        var button = Place<Image>("Button", canvasObject.Transform, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(320, 100));
        button.Color = ButtonColor;
        ClickButton = button.GameObject.AddComponent<Button>();
        var label = Place<Text>("Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90));
        label.Font = font;
        label.FontSize = 44;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.15f, 0.1f, 0.05f);
        label.Value = "Clicks: 0";
        ClickLabel = label;

        var clicks = 0;
        ClickButton.OnClick.AddListener(() => label.Value = $"Clicks: {++clicks}");
    }

    /// <summary>A UI element anchored at <paramref name="anchor"/> of its parent, centred on <paramref name="position"/> from it.</summary>
    private static T Place<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>A white card with a grey edge and a red diamond, drawn into a texture.</summary>
    internal static Texture2D CardTexture()
    {
        const int w = 180, h = 252, radius = 14;
        var texture = new Texture2D(w, h) { Name = "DemoCard" };
        var red = new Color32(200, 30, 40);
        var edge = new Color32(150, 150, 150);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Rounded corners: distance from the nearest corner centre.
                var cx = Math.Clamp(x, radius, w - 1 - radius);
                var cy = Math.Clamp(y, radius, h - 1 - radius);
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                Color32 c;
                if (d > radius) c = new Color32(0, 0, 0, 0);
                else if (d > radius - 3 || x < 3 || y < 3 || x >= w - 3 || y >= h - 3) c = edge;
                else if (MathF.Abs(x - w / 2f) / 50f + MathF.Abs(y - h / 2f) / 75f <= 1f) c = red;
                else c = Color32.White;
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }
}
