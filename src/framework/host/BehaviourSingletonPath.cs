namespace Zor;

/// <summary>Puts a singleton behaviour on the object at a "/"-separated path, building the missing levels.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BehaviourSingletonPath : Attribute
{
    public BehaviourSingletonPath(string pathInHierarchy)
    {
        PathInHierarchy = pathInHierarchy ?? string.Empty;
    }

    public string PathInHierarchy { get; }
}
