using System.Runtime;

namespace Klondike.Game;

/// <summary>
/// The start allocates about 60 MB before the first frame, most of it file buffers, seed texts and
/// decoded images that are garbage soon after. Left alone, the large ones exhaust the runtime's
/// large-object budget two or three times, and each time it runs a full collection that stops every
/// thread, the first frame's included. Collections are held off until the first frame is shown;
/// a start that allocates more than the room given is collected as usual from then on.
/// </summary>
internal static class StartupHeap
{
    /// <summary>Room for what the start allocates, with a margin for content that grows.</summary>
    internal const long Room = 128L << 20;

    public static void HoldCollections()
    {
        try
        {
            GC.TryStartNoGCRegion(Room);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // More room than this runtime can promise, or already held: the start runs as before.
        }
    }

    public static void ReleaseCollections()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The room ran out meanwhile and the runtime already collected: nothing is held.
        }
    }
}
