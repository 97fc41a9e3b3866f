using Engine.Platform;
using Engine.UI;

namespace Zor;

/// <summary>
/// A button that shrinks while pressed, or plays the animator states "Pressed" and "Selected"
/// when its object has an animator, and logs each click. The feedback is only given with
/// <see cref="isScaleAnim"/> on and a colour-tint or sprite-swap transition.
/// </summary>
public class AniButton2 : Button
{
    public bool isScaleAnim = true;
    public float clickScale = 0.9f;
    public float normalScale = 1.0f;
    protected int mPointerState;

    private bool FeedbackNeeded => isScaleAnim && Transition is Transition.ColorTint or Transition.SpriteSwap;

    public override void OnMove(AxisEventData eventData)
    {
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!FeedbackNeeded) return;
        mPointerState = 1;
        PlayFeedback();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!FeedbackNeeded || mPointerState != 1) return;
        mPointerState = 2;
        PlayFeedback();
        mPointerState = 0;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        Log.LogInfo("*** OnPointerClick");
    }

    private void PlayFeedback()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (GetComponent<IAnimationStatePlayer>() is { } animator)
        {
            animator.Play(mPointerState == 1 ? "Pressed" : "Selected");
            return;
        }
        var s = mPointerState == 1 ? clickScale : normalScale;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }
}
