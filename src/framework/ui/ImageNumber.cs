/*
 * Builds the row in two steps, because the total width is known only after the whole string has
 * been measured. SetString first creates an object for each character that has a sprite and notes
 * its centre from the left edge, then shifts the centres by half the total width. Assigning the
 * text property takes the same path, while writing the TextString field redraws nothing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;

namespace Zor;

/// <summary>
/// Shows a string as a row of images centred on this object: character i of
/// <see cref="FontAtlasStr"/> is drawn with <see cref="FontAtlas"/>[i]; any other character
/// leaves a gap of <see cref="BlankWidth"/>. UI images under a rectangle, world sprites (100
/// pixels a unit) otherwise. Every <see cref="SetString"/> replaces all children.
/// </summary>
public class ImageNumber : Behaviour
{
    public enum ImageNumberType
    {
        IMAGE = 0,
        SPRITE = 1,
    }

    public float BlankWidth = 5;
    public string TextString = string.Empty;
    public string FontAtlasStr = "0123456789";
    public ImageNumberType type = ImageNumberType.IMAGE;
    public List<Sprite?> FontAtlas = [];
    protected readonly List<GameObject> TextObject = [];
    /// <summary>
    /// Parallel to TextObject: entry i is the centre of object i, in pixels from the row's left
    /// edge. Gaps have no entry in either list.
    /// </summary>
    private readonly List<float> centres = [];

    public string text
    {
        get => TextString;
        set => SetString(value);
    }

    /// <summary>The character objects now shown, left to right.</summary>
    public IReadOnlyList<GameObject> characters => TextObject;

    /// <summary>
    /// Overwrites any type set earlier, so the kind of object created matches the kind of transform
    /// found here.
    /// </summary>
    protected override void Awake() => type = Transform is RectTransform ? ImageNumberType.IMAGE : ImageNumberType.SPRITE;

    public void SetString(string text)
    {
        text ??= string.Empty;
        // Runs backwards because each immediate destroy shortens the child list and would shift
        // the later indices.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(Transform.GetChild(i).GameObject);
        TextObject.Clear();
        centres.Clear();

        float sum = 0, rowHeight = 0;
        foreach (var ch in text)
        {
            var index = FontAtlasStr.IndexOf(ch, StringComparison.Ordinal);
            // A character whose index lies past the end of FontAtlas becomes a gap instead of
            // throwing.
            var sprite = index >= 0 && index < FontAtlas.Count ? FontAtlas[index] : null;
            if (sprite is { IsDestroyed: true }) sprite = null;
            var width = sprite?.Rect.Width ?? BlankWidth;
            if (sprite is not null)
            {
                if (sprite.Rect.Height >= rowHeight) rowHeight = sprite.Rect.Height;
                TextObject.Add(CreateCharacter(ch, sprite));
                centres.Add(sum + width / 2);
            }
            sum += width;
        }

        if (Transform is RectTransform own) own.SizeDelta = new Vector2(sum, rowHeight);
        for (var i = 0; i < TextObject.Count; i++)
        {
            // Two sprites 20 wide around a gap of 5 give a sum of 45 and centres 10 and 35, so
            // they land at -12.5 and 12.5.
            var x = centres[i] - sum / 2;
            if (TextObject[i].Transform is RectTransform rt)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = new Vector2(x, 0);
            }
            else
            {
                TextObject[i].Transform.LocalPosition = new Vector3(x / 100f, 0, 0);
            }
        }
        TextString = text;
    }

    private GameObject CreateCharacter(char ch, Sprite sprite)
    {
        GameObject go;
        if (type == ImageNumberType.IMAGE)
        {
            go = new GameObject(ch.ToString(), rectTransform: true);
            go.Transform.SetParent(Transform, false);
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            // Gives the image its sprite's own size, to agree with the width counted for the row.
            image.SetNativeSize();
        }
        else
        {
            go = new GameObject(ch.ToString());
            go.Transform.SetParent(Transform, false);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        return go;
    }
}
