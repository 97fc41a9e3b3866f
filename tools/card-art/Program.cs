using CardArt;
using SkiaSharp;

// Makes the card faces, backs, table art and sounds of the game, always the same bytes.
//   dotnet run --project tools/card-art -- --out content/bundles/cards_ab [--sheet /tmp/sheet.png] [--small /tmp/small.png]
string? output = null, sheet = null, small = null, look = null, scene = null;
string[] lookNames = [];
var lookScale = 1f;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a path after it");
    switch (args[i])
    {
        case "--out": output = Next(); break;
        case "--sheet": sheet = Next(); break;
        case "--small": small = Next(); break;
        case "--table": scene = Next(); break;
        case "--look":
            look = Next();
            lookNames = Next().Split(',');
            lookScale = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; use --out <folder> [--sheet <png>] [--small <png>] [--look <png> <name,name,...> <scale>] [--table <png>]");
            return 2;
    }
}
if (output is null && sheet is null && small is null && look is null && scene is null)
{
    Console.Error.WriteLine("nothing to do; use --out <folder> [--sheet <png>] [--small <png>] [--look <png> <name,name,...> <scale>] [--table <png>]");
    return 2;
}

Fonts.Load(Path.Combine(RepoRoot(), "content", "bundles", "ui_ab", "DejaVuSans-Bold.ttf"));
var rendered = ArtCatalog.All().Select(a => (a.Name, Image: a.Render())).ToList();

if (output is not null)
{
    Directory.CreateDirectory(output);
    foreach (var (name, image) in rendered) File.WriteAllBytes(Path.Combine(output, name + ".png"), Artwork.EncodePng(image));
    var sounds = SoundArt.All();
    foreach (var (name, samples) in sounds) File.WriteAllBytes(Path.Combine(output, name + ".wav"), WavFile.Encode(samples));
    Console.WriteLine($"wrote {rendered.Count} images and {sounds.Count} sounds to {output}");
}
if (sheet is not null)
{
    File.WriteAllBytes(sheet, ContactSheet.Make(rendered.Where(r => !r.Name.StartsWith("card4_") || r.Name is "card4_0" or "card4_13" or "card4_10" or "card4_24").ToList()));
    Console.WriteLine($"wrote the contact sheet {sheet}");
}
if (small is not null)
{
    // Faces at the reference size, as the portrait table shows them.
    var picks = rendered.Where(r => r.Name is "card_0" or "card_9" or "card_10" or "card_24" or "card_25" or "card_26" or "card_38" or "card_39" or "card_51" or "card4_9" or "card4_22" or "back_blue").ToList();
    var scaled = picks.Select(p =>
    {
        using var surface = SKSurface.Create(new SKImageInfo(84, 120))!;
        surface.Canvas.DrawImage(p.Image, new SKRect(0, 0, 84, 120), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return (p.Name, surface.Snapshot());
    }).ToList();
    File.WriteAllBytes(small, ContactSheet.Make(scaled));
    Console.WriteLine($"wrote the reference-size sheet {small}");
}
if (look is not null)
{
    // Chosen images side by side at any scale, to look at details.
    var picks = lookNames.Select(n => rendered.FirstOrDefault(r => r.Name == n)).Where(p => p.Image is not null).ToList();
    var scaled = picks.Select(p =>
    {
        using var surface = SKSurface.Create(new SKImageInfo((int)(p.Image.Width * lookScale), (int)(p.Image.Height * lookScale)))!;
        surface.Canvas.DrawImage(p.Image, new SKRect(0, 0, p.Image.Width * lookScale, p.Image.Height * lookScale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return (p.Name, surface.Snapshot());
    }).ToList();
    File.WriteAllBytes(look, ContactSheet.Make(scaled));
    Console.WriteLine($"wrote {look}");
}
if (scene is not null)
{
    File.WriteAllBytes(scene, TableMock.Make(rendered.ToDictionary(r => r.Name, r => r.Image)));
    Console.WriteLine($"wrote the table picture {scene}");
}
foreach (var (_, image) in rendered) image.Dispose();
return 0;

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run the tool inside the repository (Klondike.slnx not found above it)");
}
