using Engine.Core;

namespace Zor;

/// <summary>
/// The start-up decision between the packaged content and the hot-update copy. Until hot
/// update is installed this always chooses the packaged content.
/// </summary>
public static class HotCandyManager
{
    /// <summary>Fixes for the whole run where content is loaded from; answers whether the hot-update copy is used.</summary>
    public static bool CheckStartGame()
    {
        ResKitUtil.isCandyRes = false;
        Logger.Info("[HotCandyManager] using the packaged content");
        return false;
    }
}
