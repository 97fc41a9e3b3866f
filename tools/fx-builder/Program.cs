// Draws the win celebration's images, packs them into one atlas and writes its skeleton:
//   dotnet run --project tools/fx-builder -- [content/bundles/fx_ab]
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Packing;
using FxBuilder;

var outDir = args.Length > 0 ? args[0] : Path.Combine("content", "bundles", "fx_ab");
Directory.CreateDirectory(outDir);

var gold = new Color(1f, 0.84f, 0.25f);
var deepGold = new Color(0.85f, 0.55f, 0.08f);
var images = new Dictionary<string, Texture2D>
{
    ["fx_star"] = Shapes.Draw(96, 96, p =>
    {
        var c = new Vector2(48, 48);
        if (!Shapes.InPolygon(p, Shapes.Star(c, 5, 46, 19))) return null;
        var d = Vector2.Distance(p, c) / 46f;
        return Shapes.Mix(new Color(1f, 0.97f, 0.7f), deepGold, d * 1.2f);
    }),
    ["fx_sparkle"] = Shapes.Draw(48, 48, p =>
    {
        var c = new Vector2(24, 24);
        if (!Shapes.InPolygon(p, Shapes.Star(c, 4, 23, 5))) return null;
        return new Color(1f, 1f, 1f, 1f - Vector2.Distance(p, c) / 30f);
    }),
    ["fx_confetti"] = Shapes.Draw(14, 24, p => p.X is > 1 and < 13 && p.Y is > 1 and < 23 ? new Color(1, 1, 1, 1) : null),
    ["fx_glow"] = Shapes.Draw(256, 256, p =>
    {
        var d = Vector2.Distance(p, new Vector2(128, 128)) / 128f;
        return d >= 1f ? null : new Color(1f, 0.95f, 0.75f, MathF.Pow(1f - d, 2f) * 0.9f);
    }),
    ["fx_ray"] = Shapes.Draw(60, 300, p =>
    {
        // A thin wedge from the bottom centre, fading towards its tip.
        var half = 2f + 26f * (p.Y / 300f);
        if (MathF.Abs(p.X - 30f) > half) return null;
        return new Color(1f, 0.93f, 0.6f, 0.7f * (1f - p.Y / 300f));
    }),
    ["fx_crown"] = Shapes.Draw(180, 130, p =>
    {
        Vector2[] crown = [new(10, 10), new(170, 10), new(176, 100), new(132, 58), new(90, 122), new(48, 58), new(4, 100)];
        if (!Shapes.InPolygon(p, crown)) return null;
        foreach (var jewel in new Vector2[] { new(90, 40), new(45, 32), new(135, 32) })
        {
            if (Vector2.Distance(p, jewel) < 9f) return new Color(0.8f, 0.1f, 0.2f);
        }
        if (p.Y < 24) return deepGold;
        return Shapes.Mix(gold, new Color(1f, 0.95f, 0.6f), (p.Y - 24) / 100f);
    }),
    ["fx_ribbon"] = Shapes.Draw(440, 96, p =>
    {
        // A banner with folded ends: the middle band and two notched tails below it.
        var band = p.X is > 50 and < 390 && p.Y is > 20 and < 90;
        var tail = (p.X is > 4 and < 70 || p.X is > 370 and < 436) && p.Y is > 6 and < 70
            && !(p.X < 40 && MathF.Abs(p.Y - 38) < (40 - p.X) * 0.6f) && !(p.X > 400 && MathF.Abs(p.Y - 38) < (p.X - 400) * 0.6f);
        if (band) return Shapes.Mix(new Color(0.85f, 0.12f, 0.18f), new Color(0.6f, 0.05f, 0.1f), MathF.Abs(p.Y - 55) / 40f);
        if (tail) return new Color(0.55f, 0.05f, 0.1f);
        return null;
    }),
};

// One atlas image, packed by the engine's own packer, so a canvas draws the whole effect in one batch.
var packer = new MaxRectsPacker(512, 512, 2);
var names = images.Keys.ToArray();
for (var i = 0; i < names.Length; i++) packer.Insert(images[names[i]].Width, images[names[i]].Height, i);
packer.Pack();
if (packer.Leftover.Count > 0) throw new InvalidOperationException("The effect images no longer fit a 512 atlas; make it larger.");
var atlas = new Texture2D(512, 512);
var regions = new Dictionary<string, object>();
foreach (var r in packer.Packed)
{
    var img = images[names[r.Id]];
    atlas.CopyBlockFrom(img, 0, 0, r.Width, r.Height, r.X, r.Y);
    regions[names[r.Id]] = new { x = r.X, y = r.Y, width = r.Width, height = r.Height };
}
atlas.Apply();
File.WriteAllBytes(Path.Combine(outDir, "win_atlas.png"), ImageConversion.EncodeToPNG(atlas));

var json = WinSkeleton.Build(regions);
File.WriteAllText(Path.Combine(outDir, "win_celebration.json"), json);
Console.WriteLine($"Wrote {Path.Combine(outDir, "win_atlas.png")} and win_celebration.json ({images.Count} regions).");
