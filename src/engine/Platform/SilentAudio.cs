using Engine.Core;

namespace Engine.Platform;

/// <summary>Audio without a device: voices "play" for the clip's length and make no sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<int, (double End, bool Loop)> voices = [];
    private int next;

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioData clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++next;
        voices[id] = (Time.RealtimeSinceStartup + clip.LengthSeconds / Math.Max(pitch, 0.01f), loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Time.RealtimeSinceStartup < v.End);
}
