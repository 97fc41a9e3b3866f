using System.Collections;
using System.Text.Json;

namespace Decklore;

/// <summary>Fetches the server's seed manifest.</summary>
public sealed partial class VersionRequest
{
    public const string FileName = "decklore_version.json";

    public VersionRequestStatus Status;

    public VersionManifest? Version;

    public float Progress;

    public string Text = "";

    public string? Error = "";

    public string URL => SeedSystem.DownloadUrl(FileName);

    public bool IsDone => Status is VersionRequestStatus.Success or VersionRequestStatus.Failed;

    public IEnumerator SendRequest(Action<VersionRequest>? action)
    {
        Status = VersionRequestStatus.Downloading;
        var request = SeedHttp.Client.Get(URL, 30);
        yield return SeedHttp.Poll(request, p => Progress = p);
        using (request)
        {
            if (request.Error is null)
                Accept(request.Text);
            else
                Fail(request.Error);
        }
        action?.Invoke(this);
    }

    private void Accept(string body)
    {
        try
        {
            var manifest = VersionManifest.Parse(body);
            manifest.fileList = manifest.fileList!.Where(IsSafe).ToList();
            Text = body;
            Error = null;
            Version = manifest;
            Status = VersionRequestStatus.Success;
        }
        catch (JsonException e)
        {
            // A manifest we cannot read is a failed request, not a success without a version.
            Fail("The server version file is not a valid manifest: " + e.Message);
        }
    }

    private void Fail(string error)
    {
        Error = error;
        Status = VersionRequestStatus.Failed;
    }

    private static bool IsSafe(SeedFileInfo info)
    {
        if (SeedFileInfo.IsPlainFileName(info.name))
            return true;
        Log.W("[Versions] Skipped \"{0}\" of the server manifest: a seed file name must be a plain file name without folders.", info.name);
        return false;
    }
}
