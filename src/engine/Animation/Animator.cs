using Engine.Core;

namespace Engine.Animation;

/// <summary>A state of an animator: the clip it plays and where it goes when the clip ends.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; set; } = 1f;

    /// <summary>State entered when the clip reaches its end (null: loop when the clip loops, else hold).</summary>
    public string? NextOnEnd { get; set; }

    /// <summary>Triggers that move straight to another state.</summary>
    public Dictionary<string, string> OnTrigger { get; } = new(StringComparer.Ordinal);
}

/// <summary>The states of an animator and the one it starts in.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);

    public string? DefaultState { get; set; }

    public IEnumerable<AnimatorState> States => states.Values;

    /// <summary>Every clip of the controller, once each.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => states.Values.Select(static s => s.Clip).Distinct().ToList();

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var s = new AnimatorState(name, clip);
        states[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);
}

/// <summary>
/// A state machine over clips: it plays its state's clip, moves to <see cref="AnimatorState.NextOnEnd"/>
/// when the clip ends and on triggers. Disabled, it freezes where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    private ClipPlayback? playing;

    public AnimatorController? Controller { get; set; }

    public AnimatorState? CurrentState { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Enters the named state from its start; false when the controller has none of that name.</summary>
    public bool Play(string stateName)
    {
        if (Controller?.GetState(stateName) is not { } state) return false;
        Enter(state);
        return true;
    }

    public void SetTrigger(string trigger)
    {
        if (CurrentState is { } s && s.OnTrigger.TryGetValue(trigger, out var next)) Play(next);
    }

    /// <summary>Steps now (tests and editors).</summary>
    public void Sample(float deltaTime) => Advance(deltaTime);

    protected internal override void Start()
    {
        if (CurrentState is null && Controller?.DefaultState is { } d) Play(d);
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    private void Advance(float delta)
    {
        if (playing is null || CurrentState is null) return;
        playing.Speed = Speed * CurrentState.Speed;
        var state = CurrentState;
        playing.Step(GameObject, delta);
        // An event may have moved to another state; only the state still playing goes on.
        if (CurrentState == state && playing.Finished && state.NextOnEnd is { } next) Play(next);
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        var wrap = state.Clip.WrapMode == WrapMode.Loop && state.NextOnEnd is null ? WrapMode.Loop : WrapMode.Once;
        playing = new ClipPlayback(state.Clip, wrap);
    }
}
