using Decklore;

namespace Decklore.Tests.Solver;

public class VisitedSetTests
{
    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 100)]
    // Enough keys to grow the table several times, which a journaled set must survive.
    [InlineData(true, 50_000)]
    [InlineData(false, 50_000)]
    public void Cleared_set_holds_nothing_and_copies_hold_every_key(bool journaled, int count)
    {
        var set = journaled ? VisitedSet.Journaled() : new VisitedSet();
        var rng = new Random(7);
        for (int round = 0; round < 3; round++)
        {
            var keys = Enumerable.Range(0, count).Select(_ => (ulong)rng.NextInt64()).Append(0UL).Distinct().ToArray();
            foreach (ulong key in keys)
                Assert.True(set.Add(key));
            Assert.False(set.Add(keys[0]));

            var copy = new VisitedSet();
            set.CopyInto(copy);
            Assert.Equal(keys.Length, copy.Count);
            Assert.All(keys, key => Assert.True(copy.Contains(key)));

            set.Clear();
            Assert.Equal(0, set.Count);
            Assert.All(keys, key => Assert.False(set.Contains(key)));
        }
    }
}
