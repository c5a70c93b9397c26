using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>The addresses the menu opens (rating page, community), taken from the backend's title configuration.</summary>
public static class TitleLinks
{
    /// <summary>Where the values come from: the title settings the login read (replaceable for a menu without a start-up).</summary>
    public static Func<string, string?> Source
    {
        get => GameSession.Current.Shared<PerGame>().Source;
        set => GameSession.Current.Shared<PerGame>().Source = value;
    }

    /// <summary>Kept per game, in its session.</summary>
    private sealed class PerGame
    {
        public Func<string, string?> Source = FromTitleSettings;
    }

    private static string? FromTitleSettings(string key) => InitializerManager.instance?.Data.SettingGame is not { } s ? null : key switch
    {
        MetaData.ConstVariable.Backend.VoteButton => s.VoteButton,
        MetaData.ConstVariable.Backend.DiscordLink => s.DiscordLink,
        _ => null,
    };

    /// <summary>The address under <paramref name="key"/>, or the empty text (which the link opener refuses) with a log line.</summary>
    public static string Get(string key)
    {
        var url = Source(key);
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning($"the title configuration has no {key} address yet");
            return "";
        }
        return url;
    }
}
