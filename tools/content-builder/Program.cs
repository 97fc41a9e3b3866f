using ContentBuilder;

// content-builder --content <content folder> --out <output folder> [--quiet]
// Writes <out>/StreamingAssets and <out>/Resources; exits 1 with a message naming the file on bad content.
string? content = null, output = null;
var quiet = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--quiet": quiet = true; break;
        default:
            Console.Error.WriteLine($"content-builder: unknown argument '{args[i]}'. Usage: content-builder --content <folder> --out <folder> [--quiet]");
            return 2;
    }
}
if (content == null || output == null)
{
    Console.Error.WriteLine("content-builder: give --content <folder> and --out <folder>.");
    return 2;
}
// Packing needs no engine frames and no singletons.
Zor.BehaviourSingletonCreator.IsPlayMode = false;
Engine.Core.Logger.ConsoleSink = false;
try
{
    var result = ContentPackager.Build(content, output, quiet ? null : Console.Out);
    Console.WriteLine($"content-builder: {result.Files} files ({result.SourceBytes:N0} bytes) packed into {result.Bundles} bundles and {result.Groups} catalog groups, {result.OutputBytes:N0} bytes written in {result.Elapsed.TotalMilliseconds:F0} ms -> {Path.GetFullPath(output)}");
    return 0;
}
catch (ContentException ex)
{
    Console.Error.WriteLine("content-builder: error: " + ex.Message);
    return 1;
}
