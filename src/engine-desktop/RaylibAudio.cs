using Engine.Platform;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through raylib's audio device. Each clip becomes one sound (loaded from a wave of
/// its samples) the first time it plays; every voice is an alias of that sound, so one clip can
/// sound several times at once. Looping voices are restarted by <see cref="Update"/> each frame.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Sounds of clips that no voice uses are freed beyond this many.
    private const int MaxIdleSounds = 64;

    private readonly Dictionary<AudioData, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private float masterVolume = 1f;
    private int next;

    private RaylibAudio()
    {
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // The caller logs one line when there is no device; keep the sound libraries' own chatter out.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    public int Play(AudioData clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++next;
        if (clip.Samples.Length == 0 || clip.Channels <= 0 || clip.SampleRate <= 0) return id;
        var sound = SoundFor(clip);
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        Raylib.PlaySound(alias);
        voices[id] = new Voice(alias, clip, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    /// <summary>Restarts looping voices that reached their end and frees finished ones.</summary>
    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
        finished.Clear();
        if (sounds.Count > MaxIdleSounds) FreeIdleSounds();
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe Sound SoundFor(AudioData clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (short* samples = clip.Samples)
        {
            // The sound copies the samples into its own buffer; the wave only lends them.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    private void FreeIdleSounds()
    {
        var used = new HashSet<AudioData>(voices.Values.Select(v => v.Clip), ReferenceEqualityComparer.Instance);
        foreach (var clip in sounds.Keys.Where(c => !used.Contains(c)).ToArray())
        {
            Raylib.UnloadSound(sounds[clip]);
            sounds.Remove(clip);
        }
    }

    private readonly record struct Voice(Sound Alias, AudioData Clip, bool Loop);
}
