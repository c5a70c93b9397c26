/*
 * Builds the run's display and its result and finish screens, and keeps their drawn labels in step
 * with the scripts that hold the values. Build makes the HUD layer first, since the other screens
 * are stored on its InGameUIScript or on the run manager. The scripts expose plain strings and
 * raise an event when these change; handlers set up here copy the strings into the labels. Two
 * small components work by polling instead: one shows the generator's problem and the other beats
 * the best-score line after a record.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>The run's screens: the score and level display, the result after a death, the finish, and a course problem notice.</summary>
public static class InGameScreens
{
    /// <summary>
    /// Expects parts.Generator and parts.Manager to be set. The HUD lies at sort order 0, beneath
    /// the tutorial at 5, the overlays at 10 and the unlock notice at 20.
    /// </summary>
    public static void Build(Scene scene, InGameParts parts)
    {
        // The display never takes the pointer: the whole screen is the shield's drag area.
        var hudLayer = UiKit.Layer(scene, "HUD", sortOrder: 0);
        hudLayer.Box.LetsPointerThrough = true;
        var hud = hudLayer.Owner.AddComponent<InGameUIScript>();

        var scoreBack = UiKit.Panel(hudLayer.Owner, "Score back", UiStyle.Rgb(0x0E1A33, 0.55f), 18);
        scoreBack.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(180, 64));
        scoreBack.HitTarget = false;
        var score = UiKit.Label(scoreBack.Owner, "ScoreText", "0", 40, UiStyle.Text, bold: true);
        var level = UiKit.Label(hudLayer.Owner, "LevelText", "", 24, UiStyle.AccentWarm, bold: true);
        level.Box.Place(new Vector2(1, 0), new Vector2(-18, 26), new Vector2(110, 40));
        level.Horizontal = UiAlign.End;
        var notice = UiKit.Label(hudLayer.Owner, "Problem", "", 22, UiStyle.Danger, bold: true);
        notice.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 300));
        // The notice starts hidden, which matches the watcher's first state of no problem shown.
        notice.Owner.SetActive(false);

        // The event does not tell which text changed, so both are copied each time. Setting
        // ScoreText or LevelText without raising it would leave the old text on screen.
        hud.LabelsChanged += () =>
        {
            score.Text = hud.ScoreText;
            level.Text = hud.LevelText;
        };
        var watch = hudLayer.Owner.AddComponent<CourseProblemNotice>();
        watch.Generator = parts.Generator;
        watch.Label = notice;

        hud.ResultUI = BuildResult(scene);
        parts.Manager.FinishUi = BuildFinish(scene);
        InGameOverlays.Build(scene, hudLayer, hud);
        DeathShout.Build(scene);
        hud.GetReady = GetReadyUI.Build(scene);
    }

    /// <summary>A screen over the run: the view dimmed and a centred panel <paramref name="height"/> tall.</summary>
    internal static (UiLayer Layer, UiPicture Panel) Overlay(Scene scene, string name, float height)
    {
        var layer = UiKit.Layer(scene, name, sortOrder: 10);
        var dim = UiKit.Panel(layer.Owner, "Dim", UiStyle.Rgb(0x050A18, 0.72f), 0);
        dim.Box.Stretch();
        var panel = UiKit.Panel(layer.Owner, "Panel", UiStyle.Surface, 24);
        // The width is fixed at 420 and only the height varies, so side insets in the callers are
        // measured against 420: insets of 50 leave a button 320 wide.
        panel.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, height));
        return (layer, panel);
    }

    private static ResultUIScript BuildResult(Scene scene)
    {
        // The bands must be kept clear of each other by hand. The last button ends at 572 + 64 =
        // 636, inside the 720 tall panel.
        var (layer, panel) = Overlay(scene, "Result", 720);
        var title = UiKit.Label(panel.Owner, "Title", "Knocked out!", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(28, 50);
        var cause = UiKit.Label(panel.Owner, "CauseText", "", 24, UiStyle.Danger, bold: true);
        cause.Box.TopBand(80, 34, 20, 20);
        var scoreText = UiKit.Label(panel.Owner, "ScoreText", "Score 0", 44, UiStyle.AccentWarm, bold: true);
        scoreText.Box.TopBand(128, 60);
        var best = UiKit.Label(panel.Owner, "BestText", "", 26, UiStyle.Text, bold: true);
        best.Box.TopBand(190, 38);
        var levelText = UiKit.Label(panel.Owner, "LevelText", "", 22, UiStyle.TextMuted);
        levelText.Box.TopBand(232, 32);
        var unlocked = UiKit.Label(panel.Owner, "UnlockedText", "", 22, UiStyle.Success, bold: true);
        unlocked.Box.TopBand(276, 56, 24, 24);
        unlocked.Wrap = true;
        // Several items unlocked at once must still fit their two lines.
        unlocked.BestFit = true;
        // This is the lower of its two places: the unlocked line spans 276 to 332, so 336 lies
        // just beneath it. The Changed handler moves the line up to 284 when the unlocked text is
        // empty.
        var next = UiKit.Label(panel.Owner, "NextUnlockText", "", 21, UiStyle.AccentWarm);
        next.Box.TopBand(336, 32, 20, 20);
        var rule = UiKit.Label(panel.Owner, "RuleText", RunState.ScoreRule, 18, UiStyle.TextMuted);
        rule.Box.TopBand(378, 48, 30, 30);
        rule.Wrap = true;
        var cont = UiKit.Button(panel.Owner, "ContinueButton", "Continue", UiStyle.Success);
        cont.Box.TopBand(470, 72, 50, 50);
        var lose = UiKit.Button(panel.Owner, "LetMeLoseButton", "Let me lose", UiStyle.SurfaceRaised, UiStyle.Text);
        lose.Box.TopBand(572, 64, 80, 80);

        var result = layer.Owner.AddComponent<ResultUIScript>();
        // Copies the result's whole state into the widgets whenever it raises Changed. Until then
        // the starting texts stand, such as "Score 0". The Continue button's state is refreshed
        // only here, so a change to ContinueInteractable shows only after Changed is raised.
        result.Changed += () =>
        {
            scoreText.Text = result.ScoreText;
            levelText.Text = result.LevelText;
            cause.Text = result.CauseText;
            best.Text = result.BestText;
            best.Color = result.NewRecord ? UiStyle.AccentWarm : UiStyle.Text;
            unlocked.Text = result.UnlockedText;
            next.Text = result.NextUnlockText;
            // With nothing just unlocked, the next unlock takes its place.
            next.Box.TopBand(result.UnlockedText.Length > 0 ? 336 : 284, 32, 20, 20);
            cont.Interactable = result.ContinueInteractable;
        };
        layer.Owner.AddComponent<RecordPulse>().Target = best;
        // The clicks are wired here, whereas the finish and pause scripts are handed their buttons
        // as fields. Adding these handlers in ResultUIScript as well would run them twice per
        // press.
        cont.Clicked.Add(result.Continue_OnClick);
        lose.Clicked.Add(result.LetMeLose);
        layer.Owner.SetActive(false);
        return result;
    }

    private static FinishUI BuildFinish(Scene scene)
    {
        var (layer, panel) = Overlay(scene, "Finish", 460);
        var title = UiKit.Label(panel.Owner, "Title", "Course complete!", UiStyle.TitleSize, UiStyle.AccentWarm, bold: true);
        title.Box.TopBand(40, 54);
        var text = UiKit.Label(panel.Owner, "Text", "Every level climbed.\nCan you beat your score?", UiStyle.BodySize, UiStyle.Text);
        text.Box.TopBand(110, 80, 30, 30);
        var score = UiKit.Label(panel.Owner, "ScoreText", "", 34, UiStyle.AccentWarm, bold: true);
        score.Box.TopBand(196, 48);
        var best = UiKit.Label(panel.Owner, "BestText", "", 24, UiStyle.Text, bold: true);
        best.Box.TopBand(244, 36);
        var again = UiKit.Button(panel.Owner, "PlayAgain", "Play again", UiStyle.Accent);
        again.Box.TopBand(290, 64, 60, 60);
        var rate = UiKit.Button(panel.Owner, "RateUS", "Rate us", UiStyle.SurfaceRaised, UiStyle.Text);
        rate.Box.TopBand(370, 56, 90, 90);
        var finish = layer.Owner.AddComponent<FinishUI>();
        finish.PlayAgain = again;
        finish.RateUS = rate;
        // Score and best are filled in when the finish screen raises Changed; both labels are
        // empty before that.
        finish.Changed += () =>
        {
            score.Text = finish.ScoreText;
            best.Text = finish.BestText;
        };
        layer.Owner.SetActive(false);
        return finish;
    }
}

/// <summary>Shows on screen why the course could not be laid out (a broken or missing world file).</summary>
public sealed class CourseProblemNotice : Component
{
    public LevelGenerator? Generator;
    public UiLabel? Label;
    /// <summary>
    /// The problem last written to the label, null for none. Comparing against it means the label
    /// is touched only when the problem changes.
    /// </summary>
    private string? shown;

    protected override void Tick()
    {
        var problem = Generator?.Problem;
        // The missing label is checked before shown is updated, so a problem found early is still
        // displayed once Label is set. A missing generator counts as no problem.
        if (problem == shown || Label is null)
        {
            return;
        }
        shown = problem;
        Label.Text = problem ?? "";
        // When a problem goes back to null, the text is cleared and the label hidden again.
        Label.Owner.SetActive(problem is not null);
    }
}

/// <summary>Beats the result's best line while it says "New record!".</summary>
public sealed class RecordPulse : Component
{
    public UiLabel? Target;
    /// <summary>
    /// Seconds the current beat has run. It returns to 0 whenever the line is not a record, so the
    /// next beat starts at normal size, as sin(0) is 0.
    /// </summary>
    private float t;

    protected override void Tick()
    {
        if (Target is null)
        {
            return;
        }
        // The record is recognised by the label's text, case included. Rewording the result's best
        // line so that it no longer starts with "New record" would stop the beat.
        var record = Target.Text.StartsWith("New record", StringComparison.Ordinal);
        // Unscaled time keeps the beat going while the run's clock is stopped.
        t = record ? t + Time.UnscaledDelta : 0;
        // The size swings between 0.88 and 1.12, one full beat taking 2π / 7, about 0.9 seconds.
        // For example, t = 0.224 gives sin(1.57), close to 1, and so a size of 1.12. Without a
        // record the size is set back to 1 on every tick, which overrides any other scaling of
        // this label.
        var s = record ? 1 + (0.12f * MathF.Sin(t * 7)) : 1;
        Target.Owner.LocalScale = new Vector3(s, s, 1);
    }
}
