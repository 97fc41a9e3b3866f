using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : EngineTestBase
{
    public static TheoryData<string, byte[], int, int, short[]> ReadableWavs => new()
    {
        { "16-bit stereo", AudioFixtures.Wav(2, 44100, 16, AudioFixtures.Pcm16(1, -1, short.MaxValue, short.MinValue)), 2, 44100, [1, -1, short.MaxValue, short.MinValue] },
        { "8-bit mono", AudioFixtures.Wav(1, 8000, 8, [0, 128, 255]), 1, 8000, [-32768, 0, 127 << 8] },
        // An odd-sized chunk before the data is padded to an even length.
        { "odd LIST chunk", AudioFixtures.Wav(1, 8000, 16, AudioFixtures.Pcm16(5, 6), [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0]), 1, 8000, [5, 6] },
        { "extensible PCM", AudioFixtures.Wav(1, 16000, 16, AudioFixtures.Pcm16(-7), extensible: true), 1, 16000, [-7] },
    };

    [Theory]
    [MemberData(nameof(ReadableWavs))]
    public void Wav_pcm_decodes_to_16_bit_samples(string name, byte[] wav, int channels, int rate, short[] samples)
    {
        var clip = AudioClip.Load(wav, name);
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        Assert.Equal(samples, clip.Data.Samples);
        Assert.Equal(samples.Length / channels, clip.SampleCount);
    }

    public static TheoryData<string, byte[], string> BrokenWavs => new()
    {
        { "empty", [], "neither WAV" },
        { "header only", "RIFF\0\0\0\0WAVE"u8.ToArray(), "no fmt chunk" },
        { "24-bit", AudioFixtures.Wav(1, 8000, 24, new byte[6]), "24-bit samples are not supported" },
        { "float", AudioFixtures.Wav(1, 8000, 16, new byte[4], format: 3), "not PCM" },
        { "no data", AudioFixtures.Wav(1, 8000, 16, [])[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Broken_wav_logs_and_gives_null(string name, byte[] wav, string reason)
    {
        Assert.Null(AudioClip.Load(wav, name));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains($"'{name}'") && l.Text.Contains(reason));
    }

    [Fact]
    public void A_data_chunk_announcing_more_than_the_file_holds_keeps_the_whole_frames_present()
    {
        var wav = AudioFixtures.Wav(2, 8000, 16, AudioFixtures.Pcm16(1, 2, 3, 4));
        var cut = wav[..^3]; // one whole frame and half a sample remain
        Assert.Equal([1, 2], AudioClip.FromWav(cut, "cut")!.Data.Samples);
    }

    [Fact]
    public void Ogg_vorbis_decodes()
    {
        var clip = AudioClip.Load(AudioFixtures.ToneOgg, "tone");
        Assert.NotNull(clip);
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.095f, 0.105f);
        var s = clip.Data.Samples;
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 9000, 15000);
        // The right channel is the left one inverted.
        var mid = s.Length / 2 & ~1;
        Assert.InRange(s[mid] + s[mid + 1], -1500, 1500);
    }

    [Fact]
    public void Broken_ogg_logs_and_gives_null()
    {
        var cut = AudioFixtures.ToneOgg[..200];
        Assert.Null(AudioClip.Load(cut, "cut"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("'cut' is not readable Ogg Vorbis"));
    }
}
