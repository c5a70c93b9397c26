/*
 * Checks RankTree against a plain model, and the order of RankKey that it depends on. The random
 * test applies the same changes to a dictionary and to the tree, then compares counts and ranks
 * with the sorted dictionary values. Fixed seeds make a failing run repeatable.
 */
using Marlowen.Backend.Ranking;

namespace Marlowen.Backend.Tests;

public sealed class RankTreeTests
{
    /// <summary>Random adds, moves and removals across many block splits, checked against a plain sorted list.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 5_000)]
    [InlineData(3, 20_000)]
    public void Ranks_match_a_sorted_list_through_inserts_moves_and_removals(int seed, int preload)
    {
        var random = new Random(seed);
        // The narrow ranges make equal values and times likely, leaving the player to break ties.
        RankKey NewKey(ulong player) => new(-random.Next(0, 300), random.Next(0, 50), player);
        var held = new Dictionary<ulong, RankKey>();
        for (var p = 0UL; p < (ulong)preload; p++)
        {
            held[p] = NewKey(p);
        }
        var tree = RankTree.FromSorted(held.Values.Order());
        for (var step = 0; step < 6_000; step++)
        {
            var player = (ulong)random.Next(0, preload + 3_000);
            var key = NewKey(player);
            if (held.TryGetValue(player, out var old))
            {
                Assert.True(tree.Remove(old));
                // One time in four the player stays out; otherwise the new key goes in, which
                // makes a move.
                if (random.Next(4) == 0)
                {
                    held.Remove(player);
                    continue;
                }
            }
            held[player] = key;
            tree.Add(key);
        }
        var sorted = held.Values.Order().ToList();
        Assert.Equal(sorted.Count, tree.Count);
        // Samples about 500 ranks: 20,000 keys give a stride of 40, and fewer than 1,000 are
        // checked one by one.
        for (var i = 0; i < sorted.Count; i += Math.Max(1, sorted.Count / 500))
        {
            Assert.Equal(i, tree.Rank(sorted[i]));
        }
        Assert.Equal(sorted.Count, tree.Rank(new RankKey(long.MaxValue, 0, 0)));
        Assert.Equal(0, tree.Rank(new RankKey(long.MinValue, 0, 0)));
        Assert.False(tree.Remove(new RankKey(1, 1, ulong.MaxValue)));
    }

    [Fact]
    public void Keys_order_like_the_stored_rank_order()
    {
        var keys = new[]
        {
            RankKey.Of(50, 20, "00000000000000FF"),
            RankKey.Of(90, 99, "0000000000000001"),
            RankKey.Of(50, 10, "FFFFFFFFFFFFFFFF"),
            RankKey.Of(50, 20, "0000000000000A00"),
        };
        // Higher values come first, then earlier times, then lower ids: FF is 255 and A00 is 2560.
        Assert.Equal([keys[1], keys[2], keys[0], keys[3]], keys.Order());
    }
}
