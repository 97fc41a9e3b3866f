using Engine.Core;

namespace Engine.Audio;

/// <summary>What the player hears as a whole: the master volume of the audio backend.</summary>
public static class AudioListener
{
    /// <summary>0..1, applied on top of every source's volume.</summary>
    public static float Volume
    {
        get => EngineLoop.Backend.Audio.MasterVolume;
        set => EngineLoop.Backend.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
