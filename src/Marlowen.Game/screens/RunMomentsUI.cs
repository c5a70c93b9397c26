/*
 * Draws two short overlays over a run: the cause of a death, and the count before the course
 * moves. Each static Build makes a UI layer that lets the pointer through, creates the labels and
 * hands them to the component it adds. DeathShout is driven by the Died and Continued events of
 * RunState and ages itself in Tick. GetReadyUI has no Tick of its own: Watch has to be called
 * every frame, and it reads the manager's holds and time left to show or hide the overlay.
 */
using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>What killed the player, called out over the run the moment it happens: "Knife!", and below it how.</summary>
public sealed class DeathShout : Component
{
    public const float ShowSeconds = 2.2f;

    public UiLabel? Shout;
    public UiLabel? Told;
    private RunState? run;
    /// <summary>
    /// Age of the shout in seconds; a negative value means that no shout is up.
    /// </summary>
    private float shown = -1;

    public bool IsShowing => Owner.ActiveSelf;

    public static DeathShout Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Death shout", sortOrder: 4);
        layer.Box.LetsPointerThrough = true;
        var shout = UiKit.Label(layer.Owner, "Shout", "", 64, UiStyle.Danger, bold: true);
        shout.Box.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520, 90));
        var told = UiKit.Label(layer.Owner, "Told", "", 26, UiStyle.Text, bold: true);
        told.Box.Place(new Vector2(0.5f, 0.3f), new Vector2(0, 70), new Vector2(500, 40));
        var component = layer.Owner.AddComponent<DeathShout>();
        component.Shout = shout;
        component.Told = told;
        return component;
    }

    protected override void OnCreated()
    {
        // The run is kept so that OnDestroyed takes the handlers off the same object they were
        // added to, even if RunState.Current is another run by then.
        run = RunState.Current;
        run.Died += Show;
        run.Continued += Hide;
    }

    protected override void OnStarted()
    {
        // A shout that came up before this call has already set the age to 0 and must stay; only
        // an idle overlay is hidden.
        if (shown < 0)
        {
            Hide();
        }
    }

    protected override void OnDestroyed()
    {
        if (run is not null)
        {
            run.Died -= Show;
            run.Continued -= Hide;
        }
    }

    private void Show(DeathCause cause)
    {
        // Build assigns the labels after adding the component, and Animate uses them unchecked, so
        // nothing may show until both exist.
        if (Shout is null || Told is null)
        {
            return;
        }
        Shout.Text = cause.Shout;
        Told.Text = cause.Told;
        shown = 0;
        Owner.SetActive(true);
        // Sets scale and alpha for age 0 at once, so the faded alpha of an earlier shout is not
        // carried over.
        Animate();
    }

    private void Hide()
    {
        shown = -1;
        Owner.SetActive(false);
    }

    protected override void Tick()
    {
        if (shown < 0)
        {
            return;
        }
        // Real time: the run stands still for the death's beat, the shout does not.
        shown += Time.UnscaledDelta;
        if (shown >= ShowSeconds)
        {
            Hide();
            return;
        }
        Animate();
    }

    /// <summary>Slams in large, settles, and fades over its last half second.</summary>
    private void Animate()
    {
        // The scale falls from 1.8 to 1 within 0.18 seconds; at 0.09 it is 1 + 0.8 * 0.5 = 1.4.
        var pop = 1f + (0.8f * MathF.Max(0, 1 - (shown / 0.18f)));
        Shout!.Owner.LocalScale = new Vector3(pop, pop, 1);
        // Stays at 1 until 1.7 seconds, then falls to 0 at 2.2; at 1.95 it is 0.25 / 0.5 = 0.5.
        var alpha = Math.Clamp((ShowSeconds - shown) / 0.5f, 0, 1);
        Shout.Alpha = alpha;
        Told!.Alpha = alpha;
    }
}

/// <summary>The get-ready count over a frozen course after a continue or a pause: 3, 2, 1, then "Go!" as it moves.</summary>
public sealed class GetReadyUI : Component
{
    public const float GoSeconds = 0.45f;

    public UiLabel? Count;
    public UiLabel? Caption;
    /// <summary>
    /// Seconds of "Go!" still to show, refilled on every counting frame, so it can only follow a
    /// count.
    /// </summary>
    private float goLeft;

    /// <summary>What the count shows now ("3", "2", "1", "Go!"), empty when it is not up.</summary>
    public string Showing => Owner.ActiveSelf && Count is not null ? Count.Text : "";

    public static GetReadyUI Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Get ready", sortOrder: 6);
        layer.Box.LetsPointerThrough = true;
        var back = UiKit.Panel(layer.Owner, "Back", UiStyle.Rgb(0x050A18, 0.35f), 0);
        back.Box.Stretch();
        back.HitTarget = false;
        // Above the shield's start, so the count never hides where the run goes on.
        var count = UiKit.Label(layer.Owner, "Count", "", 140, UiStyle.AccentWarm, bold: true);
        count.Box.Place(new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(400, 180));
        var caption = UiKit.Label(layer.Owner, "Caption", "Get ready", 30, UiStyle.Text, bold: true);
        caption.Box.Place(new Vector2(0.5f, 0.27f), new Vector2(0, 130), new Vector2(400, 50));
        var ui = layer.Owner.AddComponent<GetReadyUI>();
        ui.Count = count;
        ui.Caption = caption;
        return ui;
    }

    protected override void OnStarted() => Owner.SetActive(false);

    /// <summary>Runs on the HUD's object, so that it watches while its own overlay is hidden.</summary>
    internal void Watch(InGameManagerScript? manager, float unscaled)
    {
        var counting = manager is { } m && (m.Holds & RunHold.Ready) != 0 && (m.Holds & RunHold.Paused) == 0;
        if (counting)
        {
            var step = InGameManagerScript.ReadySeconds / 3;
            // The time left is measured in thirds and rounded up: 2.4 steps left show 3 at scale 1
            // + 0.35 * 0.4 = 1.14, shrinking towards 1 as the step ends. The clamp keeps a time of
            // zero at "1".
            var n = Math.Clamp((int)MathF.Ceiling(manager!.ReadyLeft / step), 1, 3);
            Show(n.ToString(CultureInfo.InvariantCulture), 1 + (0.35f * Frac(manager.ReadyLeft / step)), true);
            goLeft = GoSeconds;
            return;
        }
        // A missing manager, a new hold or a stopped run drops whatever is left of "Go!" and hides
        // the overlay.
        if (goLeft > 0 && manager is { IsHeld: false, IsRun: true })
        {
            goLeft -= unscaled;
            Show("Go!", 1 + (0.5f * (goLeft / GoSeconds)), false);
            // When the time runs out in this very call, control goes on to the hiding below.
            if (goLeft > 0)
            {
                return;
            }
        }
        goLeft = 0;
        if (Owner.ActiveSelf)
        {
            Owner.SetActive(false);
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private void Show(string text, float scale, bool dim)
    {
        if (!Owner.ActiveSelf)
        {
            Owner.SetActive(true);
        }
        if (Count is not null)
        {
            Count.Text = text;
            Count.Owner.LocalScale = new Vector3(scale, scale, 1);
        }
        // The dark panel and the caption belong to the numbers; "Go!" leaves the course clear.
        Caption?.Owner.SetActive(dim);
        Owner.FindChild("Back")?.SetActive(dim);
    }
}
