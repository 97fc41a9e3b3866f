namespace Engine.Skeletal;

/// <summary>What the UI and the world skeleton components share.</summary>
public interface ISkeletonComponent
{
    SkeletonData? SkeletonData { get; }

    Skeleton? Skeleton { get; }

    AnimationState? AnimationState { get; }

    void Initialize(SkeletonData data, AnimationStateData? stateData = null);

    void Initialize(bool overwrite);

    void UpdateSkeleton(float deltaTime);
}

/// <summary>The skeleton, its animation state and the per-frame step, for both components.</summary>
internal sealed class SkeletonPlayer
{
    public SkeletonData? Data { get; private set; }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? State { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Set by the first step: a skeleton is drawn from then on, so its setup pose never flashes before the animation set with it.</summary>
    public bool Stepped { get; private set; }

    public void Initialize(SkeletonData data, AnimationStateData? stateData)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Skeleton = new Skeleton(data);
        if (State is null || stateData is not null || State.Data.SkeletonData != data) State = new AnimationState(stateData ?? new AnimationStateData(data));
        else State.ClearTracks();
        Pose();
    }

    public void Reset(bool overwrite)
    {
        if (Data is null) return;
        State?.ClearTracks();
        if (overwrite || Skeleton is null) Skeleton = new Skeleton(Data);
        else Skeleton.SetToSetupPose();
        Pose();
    }

    /// <summary>Advances and poses; false when there is nothing to pose.</summary>
    public bool Advance(float deltaTime)
    {
        if (Skeleton is null || State is null) return false;
        State.Update(Math.Max(0f, deltaTime) * TimeScale);
        Pose();
        Stepped = true;
        return true;
    }

    private void Pose()
    {
        if (Skeleton is null) return;
        State?.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}
