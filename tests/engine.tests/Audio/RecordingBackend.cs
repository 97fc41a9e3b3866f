using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Audio;

/// <summary>A headless backend whose audio records every voice, so tests can see volumes and stops.</summary>
internal sealed class RecordingBackend : IPlatformBackend
{
    private readonly HeadlessBackend inner = new();

    public RecordingAudio Recorder { get; } = new();

    public string Name => "recording";
    public bool IsHeadless => true;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public Rect SafeArea => inner.SafeArea;
    public float Dpi => inner.Dpi;
    public bool HasFocus => inner.HasFocus;
    public IAudioBackend Audio => Recorder;
    public bool BeginFrame() => inner.BeginFrame();
    public void PollInput(InputState state) => inner.PollInput(state);
    public void Render(RenderList list) => inner.Render(list);
    public void EndFrame() => inner.EndFrame();
    public void SetResolution(int width, int height, bool fullScreen) => inner.SetResolution(width, height, fullScreen);
    public string GetClipboard() => inner.GetClipboard();
    public void SetClipboard(string text) => inner.SetClipboard(text);
    public void OpenUrl(string url) => inner.OpenUrl(url);
    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);
    public void Dispose() => inner.Dispose();
}

internal sealed class RecordingAudio : IAudioBackend
{
    public sealed record Voice(int Id, AudioData Clip, float Pitch, bool Loop)
    {
        public float Volume { get; set; }
        public bool Playing { get; set; } = true;
    }

    public List<Voice> Voices { get; } = [];

    public float MasterVolume { get; set; } = 1f;

    public IEnumerable<Voice> Playing => Voices.Where(v => v.Playing);

    public int Play(AudioData clip, float volume, float pitch, bool loop)
    {
        var v = new Voice(Voices.Count + 1, clip, pitch, loop) { Volume = volume };
        Voices.Add(v);
        return v.Id;
    }

    public void Stop(int voice) => Find(voice)?.Playing = false;

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is { } v) v.Volume = volume;
    }

    public bool IsPlaying(int voice) => Find(voice)?.Playing ?? false;

    private Voice? Find(int id) => Voices.FirstOrDefault(v => v.Id == id);
}
