/*
 * Pure calculations behind versioned statistics, with no state of their own. NextReset turns a
 * moment into the next UTC boundary; StatisticsKeeper calls it on every rollover or reset, and
 * NewDefinition calls it for a first version. Times are stored as UTC ticks, and a null reset time
 * means the version never falls due.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>Statistic arithmetic: combining values and finding period boundaries (UTC; weeks start on Monday).</summary>
internal static class StatisticClock
{
    /// <summary>
    /// The sum's limits are tested by subtracting posted from the extreme, since adding first could
    /// already wrap: held at MaxValue - 5 with posted 10 gives MaxValue.
    /// </summary>
    public static long Combine(StatisticAggregation aggregation, long held, long posted) => aggregation switch
    {
        StatisticAggregation.Max => Math.Max(held, posted),
        StatisticAggregation.Min => Math.Min(held, posted),
        // Posted values are 32-bit, so a 64-bit sum cannot overflow in practice; saturate rather than wrap anyway.
        StatisticAggregation.Sum => posted > 0 && held > long.MaxValue - posted ? long.MaxValue
            : posted < 0 && held < long.MinValue - posted ? long.MinValue
            : held + posted,
        _ => posted,
    };

    /// <summary>The first period boundary strictly after <paramref name="now"/>; null for statistics that never reset.</summary>
    public static DateTimeOffset? NextReset(StatisticResetInterval interval, DateTimeOffset now)
    {
        var t = now.UtcDateTime;
        DateTime next;
        switch (interval)
        {
            case StatisticResetInterval.Hour:
                next = new DateTime(t.Year, t.Month, t.Day, t.Hour, 0, 0, DateTimeKind.Utc).AddHours(1);
                break;
            case StatisticResetInterval.Day:
                next = t.Date.AddDays(1);
                break;
            case StatisticResetInterval.Week:
                // DayOfWeek counts Sunday as 0, so the shift makes Monday 0 and Sunday 6.
                // Wednesday gives 2 and adds 5 days; Monday adds 7, keeping the result strictly
                // later.
                var daysSinceMonday = ((int)t.DayOfWeek + 6) % 7;
                next = t.Date.AddDays(7 - daysSinceMonday);
                break;
            case StatisticResetInterval.Month:
                // Counting from the 1st avoids AddMonths shortening a day such as the 31st.
                next = new DateTime(t.Year, t.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1);
                break;
            default:
                return null;
        }
        return new DateTimeOffset(next, TimeSpan.Zero);
    }

    /// <summary>
    /// Versions start at 0, and now must be UTC ticks.
    /// </summary>
    public static StoredStatistic NewDefinition(DefineStatisticRequest d, long now) => new(
        d.Name, d.Aggregation, d.ClientCanWrite, d.ResetInterval, 0, now,
        NextReset(d.ResetInterval, new DateTimeOffset(now, TimeSpan.Zero))?.UtcTicks);

    public static StatisticDefinition ToContract(StoredStatistic s) => new(
        s.Name, s.Aggregation, s.ClientCanWrite, s.ResetInterval, s.Version,
        SqlBackendStore.Ticks(s.VersionStartedAt), s.NextResetAt is { } n ? SqlBackendStore.Ticks(n) : null);
}
