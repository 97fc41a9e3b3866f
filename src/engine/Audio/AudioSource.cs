using Engine.Core;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>
/// Plays clips through the platform's audio backend. <see cref="Play"/> restarts the source's
/// own voice; <see cref="PlayOneShot"/> adds voices that overlap it. Volume and mute apply to
/// sounding voices at once; pitch and loop apply from the next play. Disabling or destroying
/// the source stops everything it started.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int Voice, float Scale)> oneShots = [];
    private IAudioBackend? voiceBackend;
    private int voice;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (field == v) return;
            field = v;
            RefreshVolume();
        }
    } = 1f;

    /// <summary>Playback speed (1 = normal); taken at the next play.</summary>
    public float Pitch
    {
        get;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Pitch)} must be a positive number.");
            field = value;
        }
    } = 1f;

    public bool Loop { get; set; }

    public bool Mute
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            RefreshVolume();
        }
    }

    /// <summary>Play <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => voice != 0 && voiceBackend is not null && voiceBackend.IsPlaying(voice);

    public void Play()
    {
        StopVoice();
        if (Clip is null || Clip.IsDestroyed) return;
        if (!IsActiveAndEnabled)
        {
            Logger.Warning($"AudioSource on '{Name}' cannot play while it is disabled or its object is inactive.");
            return;
        }
        voiceBackend = Backend;
        voice = voiceBackend.Play(Clip.Data, EffectiveVolume(1f), Pitch, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed || !IsActiveAndEnabled) return;
        var backend = Backend;
        if (voiceBackend != backend) StopAll();
        voiceBackend = backend;
        oneShots.RemoveAll(s => !backend.IsPlaying(s.Voice));
        var scale = Math.Max(0f, volumeScale);
        oneShots.Add((backend.Play(clip.Data, EffectiveVolume(scale), Pitch, false), scale));
    }

    /// <summary>Stops the source's voice and its one-shots.</summary>
    public void Stop() => StopAll();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    private static IAudioBackend Backend => EngineLoop.Backend.Audio;

    private float EffectiveVolume(float scale) => Mute ? 0f : Math.Clamp(Volume * scale, 0f, 1f);

    private void RefreshVolume()
    {
        if (voiceBackend is null) return;
        if (voice != 0) voiceBackend.SetVolume(voice, EffectiveVolume(1f));
        foreach (var (v, scale) in oneShots) voiceBackend.SetVolume(v, EffectiveVolume(scale));
    }

    private void StopVoice()
    {
        if (voice != 0) voiceBackend?.Stop(voice);
        voice = 0;
    }

    private void StopAll()
    {
        StopVoice();
        foreach (var (v, _) in oneShots) voiceBackend?.Stop(v);
        oneShots.Clear();
    }
}
