namespace Zor;

/// <summary>Sharing. It has no operations on any platform; it holds the place in the bridge.</summary>
public class ShareManager
{
}
