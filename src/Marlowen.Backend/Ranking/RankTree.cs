namespace Marlowen.Backend.Ranking;

/// <summary>
/// A sorted multiset of rank keys that answers "how many keys come before this one" without walking them:
/// keys live in sorted blocks of at most <see cref="MaxBlock"/>, so a rank is a sum over block sizes plus one
/// binary search, and an insert or removal moves at most one block's worth of entries. At a million keys that
/// is about two thousand blocks. Not thread-safe; <see cref="RankCache"/> locks around it.
/// </summary>
internal sealed class RankTree
{
    internal const int MaxBlock = 1024;

    private readonly List<List<RankKey>> blocks = [];

    public int Count { get; private set; }

    /// <summary>Builds from keys already in ascending order.</summary>
    public static RankTree FromSorted(IEnumerable<RankKey> sorted)
    {
        var tree = new RankTree();
        List<RankKey>? block = null;
        foreach (var key in sorted)
        {
            if (block is null || block.Count == MaxBlock / 2)
            {
                block = new List<RankKey>(MaxBlock);
                tree.blocks.Add(block);
            }
            block.Add(key);
            tree.Count++;
        }
        return tree;
    }

    /// <summary>How many keys rank ahead of <paramref name="key"/> (whether or not it is present).</summary>
    public int Rank(RankKey key)
    {
        var rank = 0;
        foreach (var block in blocks)
        {
            if (block[^1] < key)
            {
                rank += block.Count;
                continue;
            }
            return rank + LowerBound(block, key);
        }
        return rank;
    }

    /// <summary>Up to <paramref name="count"/> keys from position <paramref name="start"/> (0-based) on, in order.</summary>
    public List<RankKey> Range(int start, int count)
    {
        var result = new List<RankKey>(Math.Max(0, Math.Min(count, Count - start)));
        var skipped = 0;
        foreach (var block in blocks)
        {
            if (result.Count >= count)
            {
                break;
            }
            if (skipped + block.Count <= start)
            {
                skipped += block.Count;
                continue;
            }
            for (var i = Math.Max(0, start - skipped); i < block.Count && result.Count < count; i++)
            {
                result.Add(block[i]);
            }
            skipped += block.Count;
        }
        return result;
    }

    /// <summary>The key at a position (0-based, below <see cref="Count"/>).</summary>
    public RankKey At(int position)
    {
        foreach (var block in blocks)
        {
            if (position < block.Count)
            {
                return block[position];
            }
            position -= block.Count;
        }
        throw new ArgumentOutOfRangeException(nameof(position));
    }

    public void Add(RankKey key)
    {
        Count++;
        var b = BlockFor(key);
        if (b < 0)
        {
            blocks.Add(new List<RankKey>(MaxBlock) { key });
            return;
        }
        var block = blocks[b];
        block.Insert(LowerBound(block, key), key);
        if (block.Count > MaxBlock)
        {
            var half = block.GetRange(MaxBlock / 2, block.Count - MaxBlock / 2);
            block.RemoveRange(MaxBlock / 2, block.Count - MaxBlock / 2);
            var upper = new List<RankKey>(MaxBlock);
            upper.AddRange(half);
            blocks.Insert(b + 1, upper);
        }
    }

    /// <summary>Removes one copy of the key; false when it is not present.</summary>
    public bool Remove(RankKey key)
    {
        var b = BlockFor(key);
        if (b < 0)
        {
            return false;
        }
        var block = blocks[b];
        var i = LowerBound(block, key);
        if (i >= block.Count || block[i].CompareTo(key) != 0)
        {
            return false;
        }
        block.RemoveAt(i);
        Count--;
        if (block.Count == 0)
        {
            blocks.RemoveAt(b);
        }
        return true;
    }

    /// <summary>The first block whose last key is not below <paramref name="key"/>, else the last block; -1 when empty.</summary>
    private int BlockFor(RankKey key)
    {
        if (blocks.Count == 0)
        {
            return -1;
        }
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (blocks[mid][^1] < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private static int LowerBound(List<RankKey> block, RankKey key)
    {
        int lo = 0, hi = block.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (block[mid] < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
