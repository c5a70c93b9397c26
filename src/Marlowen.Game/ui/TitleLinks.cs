using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game;

/// <summary>The addresses the menu opens (rating page, community), taken from the backend's title configuration.</summary>
public static class TitleLinks
{
    /// <summary>Where the title configuration's values come from; set by the backend session once it has read them.</summary>
    public static Func<string, string?> Source { get; set; } = _ => null;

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
