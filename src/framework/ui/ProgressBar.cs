using Engine.Core;
using Engine.UI;

namespace Zor;

/// <summary>
/// Shows a value in 0..1 on <see cref="targetBar"/>: as its width (grown from its pivot up to
/// <see cref="maxLangth"/>) or as the radial fill of its image. <see cref="ProgressTo"/> animates
/// to a new value in game time.
/// </summary>
public class ProgressBar : Behaviour
{
    public enum Derection
    {
        LEFT_TO_RIGHT = 0,
        CIRCLE = 1,
    }

    public enum Ease
    {
        Linear = 0,
        SineInOut = 1,
    }

    public GameObject? targetBar;
    public Derection derection = Derection.LEFT_TO_RIGHT;
    public int maxLangth = 100;
    public Ease easeType = Ease.Linear;
    public float currentValue = 0.5f;
    protected float startValue;
    protected float targetValue;
    protected float startTime;
    protected float endTime;
    protected float currentTime;
    protected bool isPlaying;
    protected bool isAwaked;

    /// <summary>The shown value; writes are clamped to 0..1 and shown at once (a running animation goes on).</summary>
    public float progress
    {
        get => currentValue;
        set
        {
            currentValue = Math.Clamp(value, 0f, 1f);
            RefreshDisplay();
        }
    }

    public bool playing => isPlaying;

    /// <summary>Animates to <paramref name="progress"/> (clamped) over <paramref name="duration"/> seconds; 1 second when that is not in (0, 100].</summary>
    public void ProgressTo(float progress, float duration)
    {
        startValue = currentValue;
        targetValue = Math.Clamp(progress, 0f, 1f);
        startTime = currentTime = 0;
        endTime = duration > 0 && duration <= 100 ? duration : 1f;
        isPlaying = true;
    }

    /// <summary>One animation step with the game's frame time.</summary>
    public void StepAnimation() => StepAnimation(Time.DeltaTime);

    public void StepAnimation(float dt)
    {
        if (!isPlaying) return;
        currentTime += dt;
        if (currentTime >= endTime)
        {
            isPlaying = false;
            currentValue = targetValue;
        }
        else
        {
            var p = (currentTime - startTime) / (endTime - startTime);
            currentValue = startValue + (targetValue - startValue) * Curve(p);
        }
        RefreshDisplay();
    }

    protected override void Awake() => isAwaked = true;

    protected override void Start() => RefreshDisplay();

    protected override void Update() => StepAnimation(Time.DeltaTime);

    protected override void OnGUI() => RefreshDisplay();

    // Sine in-out eases from the start to the target without overshoot, so the bar never runs
    // backwards before it arrives.
    private float Curve(float p) => easeType == Ease.SineInOut ? 0.5f * (1f - MathF.Cos(MathF.PI * p)) : p;

    private void RefreshDisplay()
    {
        if (!isAwaked || currentValue is < 0f or > 1f || targetBar is not { IsDestroyed: false } bar) return;
        if (derection == Derection.CIRCLE)
        {
            if (bar.GetComponent<Image>() is { } image) image.FillAmount = currentValue;
            return;
        }
        if (bar.Transform is RectTransform rect) // The height part of the size is kept as it is, so stretched anchors keep their height too.
            rect.SizeDelta = new System.Numerics.Vector2(currentValue * maxLangth, rect.SizeDelta.Y);
    }
}
