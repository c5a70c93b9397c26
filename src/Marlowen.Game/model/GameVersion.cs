using System.Reflection;

namespace Marlowen.Game.Model;

/// <summary>The game's version text, as the version check and the startup screen show it.</summary>
public static class GameVersion
{
    /// <summary>The game assembly's informational version without a "+commit" suffix; "1.0.0" when it has none.</summary>
    public static string Shipped { get; } = Read();

    /// <summary>The version the running game reports (the shipped one unless a test plays another).</summary>
    public static string Text
    {
        get => GameSession.Current.GameVersion;
        set => GameSession.Current.GameVersion = value;
    }

    private static string Read()
    {
        var informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var text = informational?.Split('+', 2)[0].Trim();
        return string.IsNullOrEmpty(text) ? "1.0.0" : text;
    }
}
