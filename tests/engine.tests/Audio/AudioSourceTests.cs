using Engine.Audio;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTestBase
{
    private readonly RecordingBackend backend = new();
    private readonly AudioClip clip = new("beep", new AudioData(new short[800], 1, 8000));

    public AudioSourceTests() => EngineLoop.Initialize(backend);

    private RecordingAudio Audio => backend.Recorder;

    [Fact]
    public void Play_uses_the_settings_and_restarts_the_own_voice()
    {
        var source = NewSource();
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        source.Loop = true;
        source.Play();
        source.Play();

        var v = Assert.Single(Audio.Playing);
        Assert.Equal((0.5f, 1.5f, true), (v.Volume, v.Pitch, v.Loop));
        Assert.Same(clip.Data, v.Clip);
        Assert.Equal(2, Audio.Voices.Count);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(Audio.Playing);
    }

    [Fact]
    public void Volume_and_mute_reach_sounding_voices_and_one_shots_keep_their_scale()
    {
        var source = NewSource();
        source.Play();
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, Audio.Playing.Count());

        source.Mute = true;
        Assert.All(Audio.Playing, v => Assert.Equal(0f, v.Volume));
        source.Mute = false;
        source.Volume = 0.8f;
        Assert.Equal([0.8f, 0.4f], Audio.Playing.Select(v => v.Volume));
    }

    [Fact]
    public void Disabling_or_destroying_stops_everything_and_enabling_plays_on_awake()
    {
        var go = new GameObject("Speaker");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        go.SetActive(true);
        Assert.Single(Audio.Playing);

        source.PlayOneShot(clip);
        source.Enabled = false;
        Assert.Empty(Audio.Playing);
        source.Play();
        Assert.Empty(Audio.Playing); // a disabled source stays silent

        source.Enabled = true;
        source.PlayOneShot(clip);
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Audio.Playing);
    }

    [Fact]
    public void Listener_volume_is_the_backend_master_volume()
    {
        AudioListener.Volume = 1.7f;
        Assert.Equal(1f, Audio.MasterVolume);
        AudioListener.Volume = 0.25f;
        Assert.Equal(0.25f, Audio.MasterVolume);
    }

    private AudioSource NewSource()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }
}
