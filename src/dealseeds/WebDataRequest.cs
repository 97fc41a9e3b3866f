using System.Collections;

namespace Decklore;

/// <summary>A plain text GET for the scripts.</summary>
public sealed class WebDataRequest
{
    public float Progress;

    public bool IsDone;

    public string URL = "";

    public string Text = "";

    /// <summary>Empty before a request, null after a success, the transport's error text after a failure.</summary>
    public string? Error = "";

    /// <summary>True when the request failed, as <see cref="FileDownloader.HasError"/>.</summary>
    public bool HasError() => !string.IsNullOrEmpty(Error);

    public string? GetError() => Error;

    public IEnumerator SendRequest(string url, int timeout)
    {
        URL = url;
        var request = SeedHttp.Client.Get(url, timeout);
        yield return SeedHttp.Poll(request, p => Progress = p);
        using (request)
        {
            if (request.Error is null)
            {
                Error = null;
                Text = request.Text;
            }
            else
            {
                Error = request.Error;
            }
        }
        IsDone = true;
    }
}
