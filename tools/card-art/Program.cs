/*
 * Renders the catalogue once and writes whichever outputs the arguments ask for. Arguments are
 * parsed first, then the font is loaded, then the images are rendered into a list that the output
 * blocks share in turn, and they are disposed at the end. An unknown argument, no requested output
 * or an unknown --look name returns 2, a finished run returns 0, and other failures surface as
 * exceptions.
 */
using CardArt;
using SkiaSharp;

// Makes the card faces, backs, table art and sounds of the game, always the same bytes.
//   dotnet run --project tools/card-art -- --out content/bundles/cards_ab   (README.md lists the other pictures it draws)
const string Usage = "use --out <folder> [--sheet <png>] [--small <png>] [--look <png> <name,name,...> <scale>] [--table <png>]";
string? output = null, sheet = null, small = null, look = null, scene = null;
string[] lookNames = [];
var lookScale = 1f;
for (var i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the value is not read again as an option: with --out art, i
    // goes from 0 to 1 here and the loop moves on to 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a path after it");
    switch (args[i])
    {
        case "--out": output = Next(); break;
        case "--sheet": sheet = Next(); break;
        case "--small": small = Next(); break;
        case "--table": scene = Next(); break;
        case "--look":
            look = Next();
            // Names are split on commas without trimming and later matched exactly, so a space
            // after a comma makes a name unknown.
            lookNames = Next().Split(',');
            // Invariant culture reads 1.5 the same way under any locale.
            lookScale = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; {Usage}");
            return 2;
    }
}
if (output is null && sheet is null && small is null && look is null && scene is null)
{
    Console.Error.WriteLine($"nothing to do; {Usage}");
    return 2;
}

// Must come before rendering, because Fonts.Bold throws until a font is loaded.
Fonts.Load(Path.Combine(RepoRoot(), "content", "bundles", "ui_ab", "DejaVuSans-Bold.ttf"));
// ToList renders now and once; a lazy query would render again for each output.
var rendered = ArtCatalog.All().Select(a => (a.Name, Image: a.Render())).ToList();

if (output is not null)
{
    Directory.CreateDirectory(output);
    foreach (var (name, image) in rendered) File.WriteAllBytes(Path.Combine(output, name + ".png"), Artwork.EncodePng(image));
    var sounds = SoundArt.All();
    foreach (var (name, samples) in sounds) File.WriteAllBytes(Path.Combine(output, name + ".wav"), WavFile.Encode(samples));
    Console.WriteLine($"wrote {rendered.Count} images and {sounds.Count} sounds to {output}");
    // A file the tool no longer makes stays until someone removes it; say so rather than delete.
    var made = rendered.Select(r => r.Name + ".png").Concat(sounds.Select(s => s.Name + ".wav")).ToHashSet(StringComparer.OrdinalIgnoreCase);
    // Looks at files directly in the folder; sorting gives the notes a fixed order.
    foreach (var file in Directory.EnumerateFiles(output).Select(Path.GetFileName).Where(f => f!.EndsWith(".png") || f.EndsWith(".wav")).Where(f => !made.Contains(f!)).Order())
        Console.WriteLine($"note: {file} in {output} is not made by this tool; remove it if it is a leftover");
}
if (sheet is not null)
{
    // Four-colour cards are cut to four samples; images without the card4_ prefix all stay.
    File.WriteAllBytes(sheet, ContactSheet.Make(rendered.Where(r => !r.Name.StartsWith("card4_") || r.Name is "card4_0" or "card4_13" or "card4_10" or "card4_24").ToList()));
    Console.WriteLine($"wrote the contact sheet {sheet}");
}
if (small is not null)
{
    // Faces at the reference size, as the portrait table shows them.
    var picks = rendered.Where(r => r.Name is "card_0" or "card_9" or "card_10" or "card_24" or "card_25" or "card_26" or "card_38" or "card_39" or "card_51" or "card4_9" or "card4_22" or "back_blue").ToList();
    // A 168-pixel face gives a factor of 0.5 and comes out at 84 x 120.
    File.WriteAllBytes(small, ContactSheet.Make(picks.Select(p => (p.Name, Scale(p.Image, 84f / p.Image.Width))).ToList()));
    Console.WriteLine($"wrote the reference-size sheet {small}");
}
if (look is not null)
{
    // Chosen images side by side at any scale, to look at details.
    var unknown = lookNames.Where(n => rendered.All(r => r.Name != n)).ToList();
    if (unknown.Count > 0)
    {
        Console.Error.WriteLine($"--look: no image is named {string.Join(", ", unknown)}; README.md lists the names");
        return 2;
    }
    // The check above has shown that First will find each name; order and repeats follow the
    // command line.
    var picks = lookNames.Select(n => rendered.First(r => r.Name == n));
    File.WriteAllBytes(look, ContactSheet.Make(picks.Select(p => (p.Name, Scale(p.Image, lookScale))).ToList()));
    Console.WriteLine($"wrote {look}");
}
if (scene is not null)
{
    File.WriteAllBytes(scene, TableMock.Make(rendered.ToDictionary(r => r.Name, r => r.Image)));
    Console.WriteLine($"wrote the table picture {scene}");
}
foreach (var (_, image) in rendered) image.Dispose();
return 0;

static SKImage Scale(SKImage image, float scale)
{
    // The surface has whole pixels while the target rectangle keeps fractions: 168 at 0.3 is 50.4,
    // drawn on a surface 50 wide.
    using var surface = SKSurface.Create(new SKImageInfo((int)MathF.Round(image.Width * scale), (int)MathF.Round(image.Height * scale)))!;
    surface.Canvas.DrawImage(image, new SKRect(0, 0, image.Width * scale, image.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    return surface.Snapshot();
}

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
    // Covers a build whose output lies outside the repository but is started from within it.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run the tool inside the repository (Klondike.slnx not found above it)");
}
