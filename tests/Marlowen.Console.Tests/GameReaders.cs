using Marlowen.Game.Model;
using Marlowen.Game.Online;

namespace Marlowen.Console.Tests;

/// <summary>The game's own readers of the title configuration and the store, run outside a game.</summary>
public static class GameReaders
{
    /// <summary>The game's backend session component, not placed in any scene, with settings of its own and the shipped catalog.</summary>
    public static BrimlowAPIServer Session()
    {
        // A fresh game state for this flow, as the game's next start would have.
        GameSession.Forget();
        BrimlowCore.Catalog = BrimlowCore.ReadIAP();
        var session = new Marlowen.Engine.SceneObject("Session").AddComponent<BrimlowAPIServer>();
        session.Data = new InitializeDataScript();
        TitleSettingsView.Values = new TitleSettingValues();
        return session;
    }
}
