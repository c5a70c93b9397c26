using System.Globalization;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>The items that games played or a best score unlock: how near the next one is, and which a run has just earned.</summary>
public static class UnlockProgress
{
    /// <summary>Items a run can earn (by games played or by score) that the player does not own yet, in catalog order.</summary>
    private static IEnumerable<BrimlowCore.VirtualItem> Earnable(MinePlayer player) =>
        (BrimlowCore.Catalog?.VI ?? []).Where(i => i.VC is MetaData.VirtualCurrency.PlayTimes or MetaData.VirtualCurrency.Score
            && i.ItemID is not null && i.Type != MetaData.TypeItem.shield1 && !player.IsOwned(i.ItemID));

    private static bool Met(BrimlowCore.VirtualItem item, int games, int best) =>
        item.VC == MetaData.VirtualCurrency.Score ? best >= item.Currency : games >= item.Currency;

    private static int Reached(BrimlowCore.VirtualItem item, int games, int best) =>
        item.VC == MetaData.VirtualCurrency.Score ? best : games;

    public static string NameOf(BrimlowCore.VirtualItem item) =>
        string.IsNullOrEmpty(item.DisplayName) ? item.ItemID ?? "" : item.DisplayName;

    /// <summary>The item still to earn that is nearest (the largest share reached), as "3 of 5 games to Tide"; null when none is left.</summary>
    public static string? Next(MinePlayer player, int games)
    {
        ArgumentNullException.ThrowIfNull(player);
        var next = Earnable(player).Where(i => i.Currency > 0 && !Met(i, games, player.BestScore))
            .OrderByDescending(i => (double)Reached(i, games, player.BestScore) / i.Currency)
            .ThenBy(i => i.Currency)
            .FirstOrDefault();
        if (next is null)
        {
            return null;
        }
        return next.VC == MetaData.VirtualCurrency.Score
            ? string.Create(CultureInfo.InvariantCulture, $"Best {player.BestScore} of {next.Currency} to {NameOf(next)}")
            : string.Create(CultureInfo.InvariantCulture, $"{games} of {next.Currency} games to {NameOf(next)}");
    }

    /// <summary>The items that the games and best score now earn and those before did not: claimable from this moment.</summary>
    public static List<BrimlowCore.VirtualItem> NewlyEarned(MinePlayer player, int gamesBefore, int bestBefore, int games)
    {
        ArgumentNullException.ThrowIfNull(player);
        return [.. Earnable(player).Where(i => Met(i, games, player.BestScore) && !Met(i, gamesBefore, bestBefore))];
    }
}
