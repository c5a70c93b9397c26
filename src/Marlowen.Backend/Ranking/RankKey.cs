using System.Globalization;

namespace Marlowen.Backend.Ranking;

/// <summary>
/// A value's place in rank order: higher value first, then earlier reached_at, then player id. The player id
/// is the 16 hex digits read as a number, which orders exactly as the stored text does.
/// </summary>
internal readonly record struct RankKey(long SortValue, long ReachedAt, ulong Player) : IComparable<RankKey>
{
    public static RankKey Of(long value, long reachedAt, string playerId) =>
        new(-value, reachedAt, ulong.Parse(playerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));

    public int CompareTo(RankKey other)
    {
        var c = SortValue.CompareTo(other.SortValue);
        if (c != 0)
        {
            return c;
        }
        c = ReachedAt.CompareTo(other.ReachedAt);
        return c != 0 ? c : Player.CompareTo(other.Player);
    }

    public static bool operator <(RankKey a, RankKey b) => a.CompareTo(b) < 0;

    public static bool operator >(RankKey a, RankKey b) => a.CompareTo(b) > 0;

    public static bool operator <=(RankKey a, RankKey b) => a.CompareTo(b) <= 0;

    public static bool operator >=(RankKey a, RankKey b) => a.CompareTo(b) >= 0;
}
