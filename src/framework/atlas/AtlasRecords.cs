using Engine.Graphics;

namespace Zor;

/// <summary>A sprite waiting to be packed under the name <see cref="id"/>.</summary>
public class TextureToPack
{
    public Sprite? file;
    public string id = string.Empty;

    public TextureToPack()
    {
    }

    public TextureToPack(Sprite? file, string id)
    {
        this.file = file;
        this.id = id;
    }
}

/// <summary>Where one sprite lies on a sheet, in pixels from the sheet's lower-left corner, without padding.</summary>
public class TextureAsset
{
    public int x;
    public int y;
    public int width;
    public int height;
    public string name = string.Empty;
}

/// <summary>The description of one sheet: its sprites in the order they were placed.</summary>
public class TextureAssets
{
    public TextureAsset[] assets = [];
}

/// <summary>One entry of the scripts' atlas list; only <see cref="isSignle"/> and <see cref="name"/> are used for packing.</summary>
public class AtlasItem
{
    public int vantorId;
    public string path = string.Empty;
    public bool isVantorgorEgg;
    public bool isSignle;
    public string name = string.Empty;
}
