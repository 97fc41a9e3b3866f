using Engine.Platform;
using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes Ogg Vorbis into 16-bit samples.</summary>
internal static class OggDecoder
{
    public static AudioData Decode(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels <= 0 || rate <= 0) throw new FormatException($"{channels} channel(s) at {rate} Hz");
        var samples = new List<short>(reader.TotalSamples is > 0 and < int.MaxValue / 2 ? (int)reader.TotalSamples * channels : 0);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++) samples.Add((short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f));
        }
        if (samples.Count == 0) throw new FormatException("the stream holds no samples");
        return new AudioData(samples.ToArray(), channels, rate);
    }
}
