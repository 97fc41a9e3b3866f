using Engine.Core;

/// <summary>Marks an object for scene data; it does nothing itself.</summary>
public class UserU2DBtn : Behaviour
{
}
