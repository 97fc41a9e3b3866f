/*
 * Update feeds each frame's delta to Count, which averages over a window and leaves the result in
 * m_FPS for OnGUI to draw.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Zor;

/// <summary>A frame-rate counter, measured every two seconds of game time and drawn in debug builds.</summary>
public class ShowFPS : Behaviour
{
    public float fpsMeasuringDelta = 2.0f;
    public float timePassed;
    public int m_FrameCount;
    public float m_FPS;
    private readonly GUIStyle style = new() { Background = Color.Clear, TextColor = new Color(1f, 0.5f, 0f), FontSize = 40 };

    protected override void Update() => Count(Time.DeltaTime);

    public void Count(float dt)
    {
        m_FrameCount++;
        timePassed += dt;
        if (timePassed > fpsMeasuringDelta)
        {
            // Divides by the time really elapsed, not the nominal window: 121 frames in 2.02 s
            // give about 59.9.
            m_FPS = m_FrameCount / timePassed;
            timePassed = 0;
            m_FrameCount = 0;
        }
    }

    protected override void OnGUI()
    {
        if (!BuildConfig.Instance.debug) return;
        // Shows 0 until the first window closes; the invariant culture keeps the decimal point in
        // every locale.
        Engine.UI.GUI.Label(new Rect(Screen.Width / 2 - 40, 0, 200, 200), "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture), style);
    }
}
