using System.Text.Json;
using System.Text.Json.Nodes;
using Zor;

namespace ContentBuilder;

/// <summary>
/// The build settings of the content, from "build-settings.json" at its top: the cipher (key,
/// delta, cycle base) shared by the builder and the host, whether scripts are stored protected,
/// the content version, the group order and the build configuration the host reads at start.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    private BuildSettings(CipherSettings cipher, string cipherJson, bool encryptScripts, string resVersion, List<string> groupOrder, string buildConfigJson, string platform,
        string hotUpdateJson, Dictionary<string, List<string>> publishGroups)
    {
        HotUpdateJson = hotUpdateJson;
        PublishGroups = publishGroups;
        Cipher = cipher;
        CipherJson = cipherJson;
        EncryptScripts = encryptScripts;
        ResVersion = resVersion;
        GroupOrder = groupOrder;
        BuildConfigJson = buildConfigJson;
        Platform = platform;
    }

    public CipherSettings Cipher { get; }

    /// <summary>The "cipher" object as written for the host's "cipher_settings" resource.</summary>
    public string CipherJson { get; }

    public bool EncryptScripts { get; }

    public string ResVersion { get; }

    /// <summary>Groups to load at start after "default_group" and "resources_group"; groups not named here follow in name order.</summary>
    public List<string> GroupOrder { get; }

    public string BuildConfigJson { get; }

    /// <summary>The "p" value of the resource configuration, carried for scripts.</summary>
    public string Platform { get; }

    /// <summary>The "hotUpdate" object (public key, server addresses) as written for the host's "hotupdate_settings".</summary>
    public string HotUpdateJson { get; }

    /// <summary>Hot-update groups of a published version: group name to path prefixes of the files in it; the rest is "Default".</summary>
    public Dictionary<string, List<string>> PublishGroups { get; }

    public static BuildSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
            throw new ContentException(path, $"the content has no {FileName}; it must give \"cipher\" {{\"key\", \"delta\", \"cycleBase\"}} and \"resVersion\"");
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new ContentException(path, "the settings must be a JSON object");
        }
        catch (JsonException ex)
        {
            throw new ContentException(path, "not valid JSON: " + ex.Message);
        }

        if (root["cipher"] is not JsonObject cipherNode)
            throw new ContentException(path, "\"cipher\" (an object with \"key\", \"delta\" and \"cycleBase\") is missing");
        var cipherJson = cipherNode.ToJsonString();
        CipherSettings cipher;
        try
        {
            cipher = CipherSettings.FromJson(cipherJson, FileName);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(path, ex.Message);
        }
        if (cipher.Key.Length != 12 || cipher.Key.Any(c => c < 0x21 || c > 0x7E))
            throw new ContentException(path, "the cipher \"key\" must be 12 printable ASCII characters");

        var resVersion = root["resVersion"]?.GetValue<string>() ?? throw new ContentException(path, "\"resVersion\" (text \"base.code.versions\") is missing");
        if (!ResConfig.IsResVersion(resVersion))
            throw new ContentException(path, $"\"resVersion\" \"{resVersion}\" must be three positive numbers below 32768 separated by '.', as in \"1.60.1\"");

        var groups = new List<string>();
        if (root["groups"] is JsonArray list)
        {
            foreach (var g in list) groups.Add(g?.GetValue<string>() ?? throw new ContentException(path, "\"groups\" must list group names"));
        }
        var buildConfig = root["buildConfig"] as JsonObject ?? new JsonObject();
        var encrypt = root["encryptScripts"]?.GetValue<bool>() ?? true;
        var platform = root["platform"]?.GetValue<string>() ?? "osx";
        var hotUpdate = root["hotUpdate"] as JsonObject ?? new JsonObject();
        var publishGroups = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (root["publishGroups"] is JsonObject pg)
        {
            foreach (var (name, prefixes) in pg)
            {
                if (prefixes is not JsonArray array || name == Zor.ProjectManifest.DefaultGroup)
                    throw new ContentException(path, $"\"publishGroups\".\"{name}\" must list path prefixes, and \"Default\" is what no group takes");
                publishGroups[name] = array.Select(p => p?.GetValue<string>() ?? throw new ContentException(path, "\"publishGroups\" lists texts")).ToList();
            }
        }
        return new BuildSettings(cipher, cipherJson, encrypt, resVersion, groups, buildConfig.ToJsonString(), platform, hotUpdate.ToJsonString(), publishGroups);
    }
}
