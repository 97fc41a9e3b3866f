using System.Runtime;

namespace Klondike.Game.Tests.Start;

/// <summary>Collections held while the game starts, and released whatever happened meanwhile.</summary>
public sealed class StartupHeapTests : IDisposable
{
    public void Dispose() => StartupHeap.ReleaseCollections();

    [Fact]
    public void Collections_are_held_until_released()
    {
        StartupHeap.HoldCollections();
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        var before = GC.CollectionCount(0);
        var garbage = new List<byte[]>();
        for (var i = 0; i < 64; i++) garbage.Add(new byte[256 * 1024]);
        Assert.Equal(before, GC.CollectionCount(0));

        StartupHeap.ReleaseCollections();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        StartupHeap.ReleaseCollections();
    }

    [Fact]
    public void A_hold_the_runtime_already_ended_is_released_without_an_error()
    {
        StartupHeap.HoldCollections();
        // A forced collection ends the hold, as running out of room does.
        GC.Collect();
        Assert.Null(Record.Exception(StartupHeap.ReleaseCollections));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
