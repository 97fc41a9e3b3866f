using System.Text;

namespace Engine.Networking;

/// <summary>A raw request body and its content type.</summary>
public sealed class UploadBody
{
    public UploadBody(byte[] data, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        ContentType = contentType;
    }

    public byte[] Data { get; }

    /// <summary>The Content-Type sent with the body; null sends "application/octet-stream".</summary>
    public string? ContentType { get; set; }

    /// <summary>The UTF-8 bytes of a text.</summary>
    public static UploadBody FromText(string text, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new UploadBody(Encoding.UTF8.GetBytes(text), contentType);
    }
}
