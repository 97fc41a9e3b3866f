using Engine.Core;
using Engine.UI;

namespace Zor;

/// <summary>
/// Long press, delayed single click and double click on one object. A single click is
/// reported <see cref="doubleClickIntervalTime"/> after the first click (a second click within
/// that time makes it a double click); a long press fires <see cref="onPress"/> once the press
/// outlasts <see cref="pressDurationTime"/>, every frame from then on unless
/// <see cref="responseOnceByPress"/>, and its release is never also a click. Game time.
/// </summary>
public class ButtonExtension : UIBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float pressDurationTime = 0.5f;
    public bool responseOnceByPress;
    public float doubleClickIntervalTime = 0.5f;
    public UIEvent onDoubleClick = new();
    public UIEvent onPress = new();
    public UIEvent onClick = new();
    public bool isDown;
    public bool isPress;
    public float downTime;
    public float clickIntervalTime;
    public int clickTimes;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the press and click timers.</summary>
    public void Step(float dt)
    {
        if (isDown)
        {
            if (responseOnceByPress && isPress) return;
            downTime += dt;
            if (downTime > pressDurationTime)
            {
                isPress = true;
                onPress.Invoke();
            }
        }
        if (clickTimes > 0)
        {
            clickIntervalTime += dt;
            if (clickIntervalTime >= doubleClickIntervalTime)
            {
                if (clickTimes > 1) onDoubleClick.Invoke();
                else if (!isPress) onClick.Invoke();
                clickIntervalTime = 0;
                clickTimes = 0;
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        downTime = 0;
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    public void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        isPress = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isPress)
        {
            isPress = false;
            return;
        }
        clickTimes++;
    }

    public void RestDownPress()
    {
        isDown = false;
        isPress = false;
    }
}
