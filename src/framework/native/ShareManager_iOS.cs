namespace Zor;

/// <summary>The iOS variant of sharing; nothing to forward.</summary>
public class ShareManager_iOS : ShareManager
{
}
