namespace Zor;

/// <summary>Kinds of catalog entries. Only bundles, assets in bundles and built-in assets become resources.</summary>
public static class ResType
{
    public const short AssetBundle = 0;
    public const short ABAsset = 1;
    public const short ABScene = 2;
    public const short Internal = 3;
    public const short NetImageRes = 4;
    public const short LocalImageRes = 5;
}
