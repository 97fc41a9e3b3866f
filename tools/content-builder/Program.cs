using ContentBuilder;

// content-builder --content <content folder> --out <output folder> [--quiet]
//   Writes <out>/StreamingAssets and <out>/Resources; exits 1 with a message naming the file on bad content.
// content-builder publish --content <folder> --out <publish folder> [--key <private key.pem>] [--versions N]
//   Writes the next hot-update version folder, signed with the key (or $KLONDIKE_CONTENT_KEY).
// content-builder keygen --private <file>
//   Makes a signing key pair; keep the file outside the repository, put the printed public key in build-settings.json.
const string Usage = "Usage: content-builder --content <folder> --out <folder> [--quiet] | publish --content <folder> --out <folder> [--key <file>] [--versions N] | keygen --private <file>";
var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "build";
var rest = command == "build" ? args : args[1..];
string? content = null, output = null, key = null, privatePath = null;
int? versions = null;
var quiet = false;
for (var i = 0; i < rest.Length; i++)
{
    switch (rest[i])
    {
        case "--content" when i + 1 < rest.Length: content = rest[++i]; break;
        case "--out" when i + 1 < rest.Length: output = rest[++i]; break;
        case "--key" when i + 1 < rest.Length: key = rest[++i]; break;
        case "--private" when i + 1 < rest.Length: privatePath = rest[++i]; break;
        case "--versions" when i + 1 < rest.Length && int.TryParse(rest[i + 1], out var v): versions = v; i++; break;
        case "--quiet": quiet = true; break;
        default:
            Console.Error.WriteLine($"content-builder: unknown argument '{rest[i]}'. {Usage}");
            return 2;
    }
}
// Packing needs no engine frames and no singletons.
Zor.BehaviourSingletonCreator.IsPlayMode = false;
Engine.Core.Logger.ConsoleSink = false;
try
{
    switch (command)
    {
        case "keygen":
            if (privatePath == null) { Console.Error.WriteLine("content-builder: give --private <file> for the new private key."); return 2; }
            using (var created = ContentSigner.Create(privatePath))
            {
                Console.WriteLine($"content-builder: private key written to {Path.GetFullPath(privatePath)} (keep it out of the repository)");
                Console.WriteLine("content-builder: public key for build-settings.json \"hotUpdate\": {\"publicKey\": \"" + created.PublicKey + "\"}");
            }
            return 0;
        case "publish":
            if (content == null || output == null) { Console.Error.WriteLine("content-builder: give --content <folder> and --out <folder>."); return 2; }
            using (var signer = ContentSigner.Load(key))
                Publisher.Publish(content, output, signer, versions, Console.Out);
            return 0;
        case "build":
            if (content == null || output == null) { Console.Error.WriteLine("content-builder: give --content <folder> and --out <folder>."); return 2; }
            var result = ContentPackager.Build(content, output, quiet ? null : Console.Out);
            Console.WriteLine($"content-builder: {result.Files} files ({result.SourceBytes:N0} bytes) packed into {result.Bundles} bundles and {result.Groups} catalog groups, {result.OutputBytes:N0} bytes written in {result.Elapsed.TotalMilliseconds:F0} ms -> {Path.GetFullPath(output)}");
            return 0;
        default:
            Console.Error.WriteLine($"content-builder: unknown command '{command}'. {Usage}");
            return 2;
    }
}
catch (ContentException ex)
{
    Console.Error.WriteLine("content-builder: error: " + ex.Message);
    return 1;
}
