using Engine.Core;

namespace Zor;

/// <summary>Gives the <see cref="AniButton"/> on its object its sound name, once, at start.</summary>
public class ButtonSound : Behaviour
{
    public string SoundName = string.Empty;

    protected override void Start()
    {
        if (GetComponent<AniButton>() is { } button) button.SoundEffect = SoundName;
    }
}
