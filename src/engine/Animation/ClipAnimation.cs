using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The legacy clip player: holds named clips and plays one at a time on its object, stepping in
/// the frame update with the scaled frame time. <see cref="Play"/> starts a clip from its start.
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private ClipPlayback? playing;

    /// <summary>Clip played by <see cref="Play()"/> and at start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; }

    public IEnumerable<AnimationClip> Clips => clips.Values;

    public int ClipCount => clips.Count;

    public bool IsPlaying => playing is { Finished: false };

    public string? PlayingClipName => IsPlaying ? playing!.Clip.Name : null;

    public AnimationClip? GetClip(string name) => clips.GetValueOrDefault(name);

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[name ?? clip.Name] = clip;
        Clip ??= clip;
    }

    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Starts the named clip from its beginning; false (nothing plays) when there is none of that name.</summary>
    public bool Play(string name)
    {
        if (name is null || !clips.TryGetValue(name, out var clip)) return false;
        playing = new ClipPlayback(clip, clip.WrapMode);
        return true;
    }

    public void Stop() => playing = null;

    /// <summary>Steps the playing clip now (tests and editors).</summary>
    public void Sample(float deltaTime) => playing?.Step(GameObject, deltaTime);

    protected internal override void Start()
    {
        if (PlayAutomatically && playing is null) Play();
    }

    protected internal override void Update()
    {
        if (playing is null) return;
        playing.Step(GameObject, Time.DeltaTime);
        if (playing is { Finished: true, Wrap: WrapMode.Once }) playing = null;
    }
}
