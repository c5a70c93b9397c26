using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>What a run sounds and feels like beyond its hits: its music, and the moment it passes the player's best.</summary>
public static class RunFeel
{
    public static void Build(Scene scene)
    {
        scene.Create("Run Music").AddComponent<RunMusic>();
        // Over the score, under the screens that open on the run; it never takes the pointer.
        var hudLayer = UiKit.Layer(scene, "Run moments", sortOrder: 1);
        hudLayer.Box.LetsPointerThrough = true;
        var label = UiKit.Label(hudLayer.Owner, "NewRecord", NewRecordMoment.Text, 34, UiStyle.AccentWarm, bold: true);
        label.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(360, 50));
        label.HitTarget = false;
        label.Owner.SetActive(false);
        hudLayer.Owner.AddComponent<NewRecordMoment>().Label = label;
    }
}

/// <summary>Plays the run's music for as long as the in-game scene lives, quieter while the run stands still.</summary>
public sealed class RunMusic : Component
{
    private static SoundManager? Sound => GameManager.instance?.SoundManager as SoundManager;

    protected override void OnStarted() => Sound?.PlayRunMusic();

    protected override void Tick()
    {
        var still = InGameManagerScript.Instance is { IsRun: false } || PlayerController.instance is { Puase: true };
        Sound?.PlayRunMusic(still);
    }

    protected override void OnDestroyed() => Sound?.StopRunMusic();
}

/// <summary>
/// When the run's score passes the best the player had when it began, once per run: a short "New best!" that pops
/// up under the score and fades, with its sound. A first run (no best yet) has no such moment.
/// </summary>
public sealed class NewRecordMoment : Component
{
    public const string Text = "New best!";

    /// <summary>Seconds the moment lasts on screen.</summary>
    public const float Seconds = 1.8f;

    public UiLabel? Label;

    private int best;
    private float left;
    private Action? onScored;

    /// <summary>Whether this run has passed the best yet.</summary>
    public bool Passed { get; private set; }

    /// <summary>The best the run has to pass.</summary>
    public int Best => best;

    protected override void OnStarted()
    {
        best = GameManager.Player?.BestScore ?? 0;
        onScored = OnScored;
        RunState.Current.Scored += onScored;
    }

    protected override void OnDestroyed()
    {
        if (onScored is not null)
        {
            RunState.Current.Scored -= onScored;
        }
    }

    private void OnScored()
    {
        if (Passed || best <= 0 || RunState.Current.Score <= best || RunRecording.Instance is { Replaying: true })
        {
            return;
        }
        Passed = true;
        left = Seconds;
        Label?.Owner.SetActive(true);
        (GameManager.instance?.SoundManager as SoundManager)?.PlayNewRecord();
    }

    protected override void Tick()
    {
        if (left <= 0 || Label is null)
        {
            return;
        }
        left = MathF.Max(0, left - Time.UnscaledDelta);
        var age = Seconds - left;
        // Pops in large, settles, then fades out over its last half second.
        var pop = 1 + (0.5f * MathF.Max(0, 1 - (age / 0.25f)));
        Label.Owner.LocalScale = new Vector3(pop, pop, 1);
        Label.Alpha = MathF.Min(1, left / 0.5f);
        if (left <= 0)
        {
            Label.Owner.SetActive(false);
        }
    }
}
