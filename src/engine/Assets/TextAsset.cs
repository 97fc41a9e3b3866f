using System.Text;
using Engine.Core;

namespace Engine.Assets;

/// <summary>Text or raw bytes from a bundle or the built-in store. The text is decoded from the bytes on first use.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty)) => this.text = text ?? string.Empty;

    public byte[] Bytes => bytes;

    /// <summary>The bytes as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            if (text is not null) return text;
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return text = Encoding.UTF8.GetString(span);
        }
    }

    public override string ToString() => Text;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        bytes = [];
        text = string.Empty;
    }
}
