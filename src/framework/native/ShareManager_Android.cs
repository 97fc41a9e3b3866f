namespace Zor;

/// <summary>The Android variant of sharing; nothing to forward.</summary>
public class ShareManager_Android : ShareManager
{
}
