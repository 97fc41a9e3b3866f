namespace Decklore;

/// <summary>Names of the version manifest and of the seed files, one file per seed type.</summary>
public static class SolitaireConst
{
    public const string VersionFileName = "decklore_version";

    public const string NorDraw1FileName = "decklore_config";

    public const string NorDraw3FileName = "solitaire_normal3_config";

    public const string ChaDraw1FileName = "solitaire_challenge1_config";

    public const string ChaDraw3FileName = "solitaire_challenge3_config";

    /// <summary>The seed files in load order (seed types 1 to 4).</summary>
    internal static readonly string[] SeedFileNames = [NorDraw1FileName, NorDraw3FileName, ChaDraw1FileName, ChaDraw3FileName];
}
