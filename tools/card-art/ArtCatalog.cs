/*
 * Gathers the artworks of the set into lists by kind, and All joins them into one. The names given
 * here become the asset names, while the drawing itself is left to the art classes and runs when
 * an Artwork is rendered.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>Every image the tool makes, by asset name.</summary>
internal static class ArtCatalog
{
    /// <summary>
    /// The flag sets both the name prefix and the colouring, so the two sets of 52 can stand side
    /// by side in All without sharing names.
    /// </summary>
    public static IReadOnlyList<Artwork> Faces(bool fourColour) =>
        Enumerable.Range(0, 52).Select(c => FaceArt.Face(fourColour ? "card4" : "card", c, fourColour)).ToList();

    public static IReadOnlyList<Artwork> Backs()
    {
        // Held once because two entries below use it: back_blue and card_back must stay the same
        // picture under two names.
        var blue = (Field: new SKColor(0x1F, 0x4E, 0x9E), Light: new SKColor(0xC8, 0xDA, 0xF6));
        return
        [
            BackArt.Back("back_blue", blue.Field, blue.Light),
            BackArt.Back("back_red", new SKColor(0xB0, 0x1E, 0x2E), new SKColor(0xF6, 0xD0, 0xD0)),
            BackArt.Back("back_green", new SKColor(0x1E, 0x6E, 0x44), new SKColor(0xCC, 0xEE, 0xD6)),
            // The older name for the default back.
            BackArt.Back("card_back", blue.Field, blue.Light),
        ];
    }

    public static IReadOnlyList<Artwork> Slots() => [SlotArt.Empty(), SlotArt.Foundation(), SlotArt.Stock(), SlotArt.StockDone()];

    public static IReadOnlyList<Artwork> Effects() => [EffectArt.Shadow(), EffectArt.Glow(), EffectArt.Focus(), EffectArt.Hint()];

    public static IReadOnlyList<Artwork> Felts() =>
    [
        FeltArt.Felt("felt", new SKColor(0x22, 0x6E, 0x3E), 1),
        FeltArt.Felt("felt_blue", new SKColor(0x1E, 0x4C, 0x7C), 2),
        FeltArt.Felt("felt_red", new SKColor(0x7C, 0x24, 0x2C), 3),
    ];

    /// <summary>
    /// Both face sets are included, 104 images, ahead of the rest.
    /// </summary>
    public static IReadOnlyList<Artwork> All() =>
        [.. Faces(false), .. Faces(true), .. Backs(), .. Slots(), .. Effects(), .. Felts(), .. IconArt.All()];
}
