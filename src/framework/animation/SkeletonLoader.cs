using Engine.Skeletal;

namespace Zor;

/// <summary>Reads skeleton data from the content: the JSON text asset and its atlas image, through a resource loader that keeps them loaded.</summary>
public static class SkeletonLoader
{
    /// <summary>The skeleton in text asset <paramref name="jsonName"/> (e.g. "win_celebration.json"); null with an error logged when it is missing or broken.</summary>
    public static SkeletonData? Load(ResLoader loader, string jsonName)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var text = loader.LoadJsonSync(jsonName);
        if (text is null)
        {
            Log.E("[SkeletonLoader] no skeleton named {0} in the content", jsonName);
            return null;
        }
        try
        {
            return SkeletonJson.Read(text, loader.LoadTexture);
        }
        catch (FormatException ex)
        {
            Log.E("[SkeletonLoader] {0}: {1}", jsonName, ex.Message);
            return null;
        }
    }
}
