namespace Engine.UI;

/// <summary>
/// A component that plays named animation states (an animator). Controls that show their
/// state through animation look for one on their object.
/// </summary>
public interface IAnimationStatePlayer
{
    void Play(string stateName);
}
