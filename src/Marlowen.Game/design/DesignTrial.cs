using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>A run of one level started from the designer: the in-game scene over the edited course, Escape returns.</summary>
public static class DesignTrial
{
    public const string GameScene = "InGame";
    public const string DesignScene = "Design";

    /// <summary>The level being tried (its index in the edited course), or -1 outside a trial.</summary>
    public static int Level
    {
        get => GameSession.Current.Shared<PerGame>().Level;
        private set => GameSession.Current.Shared<PerGame>().Level = value;
    }

    /// <summary>Kept per game, in its session.</summary>
    private sealed class PerGame
    {
        public int Level = -1;
    }

    /// <summary>
    /// Loads the in-game scene at the end of the frame and gives its generator <paramref name="world"/>. Until the
    /// designer is back, any other scene the run would go to (the menu after giving up) leads back to the designer.
    /// </summary>
    public static void Start(Runtime runtime, DesignerToolReferences.WorldObj world, int level)
    {
        void Loaded(Scene scene)
        {
            if (scene.Name == DesignScene)
            {
                runtime.SceneLoaded -= Loaded;
                Level = -1;
                return;
            }
            if (scene.Name != GameScene)
            {
                runtime.LoadScene(DesignScene);
                return;
            }
            runtime.Clock.Scale = 1;
            if (LevelGenerator.Instance is { } generator)
            {
                generator.World = world;
                generator.Owner.AddComponent<DesignTrialReturn>();
            }
            var layer = UiKit.Layer(scene, "Trial", sortOrder: 30);
            layer.Box.LetsPointerThrough = true;
            var note = UiKit.Label(layer.Owner, "Trial note", $"Trying level {level + 1} \u2022 Esc returns to the designer", 18, UiStyle.AccentWarm, bold: true);
            note.Box.Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -14), new System.Numerics.Vector2(500, 30));
        }
        Level = level;
        // The trial course puts the tried level first; a level the menu asked for earlier must not open it instead.
        LevelGenerator.RequestedStart = null;
        runtime.SceneLoaded += Loaded;
        runtime.LoadScene(GameScene);
    }

    /// <summary>Back to the designer; the session keeps the edits and the view.</summary>
    public static void Return(Runtime runtime)
    {
        Level = -1;
        runtime.LoadScene(DesignScene);
    }
}

/// <summary>Watches the back key during a trial run and returns to the designer.</summary>
public sealed class DesignTrialReturn : Component
{
    protected override void Tick()
    {
        if (Runtime.Input.BackPressed)
        {
            DesignTrial.Return(Runtime);
        }
    }
}
