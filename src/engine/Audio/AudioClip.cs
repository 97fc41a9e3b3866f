using Engine.Core;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>
/// A decoded sound: 16-bit samples interleaved by channel. Made from WAV (8- or 16-bit PCM)
/// or Ogg Vorbis bytes; data that cannot be decoded gives a logged error and null.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, AudioData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Channels <= 0 || data.SampleRate <= 0)
            throw new ArgumentException($"A clip needs at least one channel and a positive sample rate, but got {data.Channels} channel(s) at {data.SampleRate} Hz.", nameof(data));
        Name = name;
        Data = data;
    }

    public AudioData Data { get; }

    public int Channels => Data.Channels;

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency => Data.SampleRate;

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Data.Samples.Length / Data.Channels;

    public float Length => Data.LengthSeconds;

    /// <summary>Decodes WAV or Ogg Vorbis by the file's signature.</summary>
    public static AudioClip? Load(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.AsSpan().StartsWith("RIFF"u8)) return FromWav(bytes, name);
        if (bytes.AsSpan().StartsWith("OggS"u8)) return FromOgg(bytes, name);
        Logger.Error($"Audio clip '{name}' is neither WAV (RIFF) nor Ogg Vorbis (OggS) data; it was not loaded.");
        return null;
    }

    public static AudioClip? FromWav(byte[] bytes, string name) => Decode(bytes, name, "WAV", WavDecoder.Decode);

    public static AudioClip? FromOgg(byte[] bytes, string name) => Decode(bytes, name, "Ogg Vorbis", OggDecoder.Decode);

    internal override void DestroyNow() => IsDestroyed = true;

    private static AudioClip? Decode(byte[] bytes, string name, string format, Func<byte[], AudioData> decode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return new AudioClip(name, decode(bytes));
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or EndOfStreamException or ArgumentException or IOException or InvalidOperationException or NotSupportedException or IndexOutOfRangeException)
        {
            Logger.Error($"Audio clip '{name}' is not readable {format} data ({ex.Message}); it was not loaded.");
            return null;
        }
    }
}
