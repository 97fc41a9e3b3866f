using Engine.Core;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// What the engine needs from the machine it runs on: a screen to draw to, input, audio,
/// focus, clipboard and links. The headless backend serves tests; the desktop one a window.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }

    bool IsHeadless { get; }

    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The part of the screen not covered by notches or bars, in pixels from the bottom-left.</summary>
    Rect SafeArea { get; }

    float Dpi { get; }

    bool HasFocus { get; }

    IAudioBackend Audio { get; }

    /// <summary>Pumps window events; false when the user asked to close.</summary>
    bool BeginFrame();

    /// <summary>Fills the input state for this frame.</summary>
    void PollInput(InputState state);

    /// <summary>Draws one frame's commands.</summary>
    void Render(RenderList list);

    void EndFrame();

    void SetResolution(int width, int height, bool fullScreen);

    string GetClipboard();

    void SetClipboard(string text);

    void OpenUrl(string url);

    /// <summary>Saves what the last frame showed as a PNG; false where nothing is drawn.</summary>
    bool TakeScreenshot(string path);
}

/// <summary>Plays audio for <c>AudioSource</c>; voices are numbered by the backend.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip of 16-bit interleaved samples; returns a voice id.</summary>
    int Play(AudioData clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    float MasterVolume { get; set; }
}

/// <summary>Decoded sound: 16-bit signed samples, interleaved by channel.</summary>
public sealed class AudioData(short[] samples, int channels, int sampleRate)
{
    public short[] Samples { get; } = samples;
    public int Channels { get; } = channels;
    public int SampleRate { get; } = sampleRate;
    public float LengthSeconds => Channels == 0 || SampleRate == 0 ? 0 : Samples.Length / (float)(Channels * SampleRate);
}
