using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>
/// The strip over a watched recording: what is playing, its speed and the keys, and the final score once it is over.
/// The back key leaves: to the scene the replay was asked from, or out of the game when it was asked on the command line.
/// </summary>
public sealed class ReplayViewerUI : Component
{
    public UiLabel? Caption;
    public UiLabel? Keys;
    private PlaybackRate? rate;
    private bool leaving;
    private (bool Paused, int Speed, bool Over) shown = (false, 0, false);

    /// <summary>What the strip says now: "Replay 2x", "Replay paused", "Replay over: …".</summary>
    public string CaptionText => Caption?.Text ?? "";

    public static void Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Replay", sortOrder: 20);
        layer.Box.LetsPointerThrough = true;
        var strip = UiKit.Panel(layer.Owner, "Strip", UiStyle.Rgb(0x050A18, 0.7f), 14);
        strip.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(500, 78));
        strip.HitTarget = false;
        var viewer = layer.Owner.AddComponent<ReplayViewerUI>();
        viewer.Strip = strip.Box;
        viewer.Who = UiKit.Label(strip.Owner, "Who", "", 22, UiStyle.Text, bold: true);
        viewer.Who.Box.TopBand(6, 30, 12, 12);
        viewer.Who.Wrap = false;
        viewer.Who.Owner.SetActive(false);
        viewer.Caption = UiKit.Label(strip.Owner, "Caption", "", 24, UiStyle.AccentWarm, bold: true);
        viewer.Caption.Box.TopBand(6, 34);
        viewer.Keys = UiKit.Label(strip.Owner, "Keys", "Space pause   \u2190 \u2192 speed   Esc back", 18, UiStyle.TextMuted);
        viewer.Keys.Box.TopBand(42, 28);
    }

    /// <summary>Whose run it is, when the replay was asked for one player's run (the league's).</summary>
    public UiLabel? Who;

    public UiBox? Strip;

    /// <summary>What the strip names: "Aster's run, score 900"; empty when it names nobody.</summary>
    public string WhoText => Who is { Owner.ActiveSelf: true } w ? w.Text : "";

    /// <summary>Names the player whose run plays, above the caption.</summary>
    private void ShowWho()
    {
        if (ReplaySession.Watching is not { Length: > 0 } name || Who is null || ReplaySession.Playing is not { } tape)
        {
            return;
        }
        Who.Text = string.Create(CultureInfo.InvariantCulture, $"{name}'s run, score {tape.Score}");
        Who.Owner.SetActive(true);
        if (Strip is not null)
        {
            Strip.Size = new Vector2(Strip.Size.X, 108);
        }
        Caption?.Box.TopBand(36, 34);
        Keys?.Box.TopBand(72, 28);
    }

    protected override void OnStarted()
    {
        if (!ReplaySession.IsPlaying)
        {
            Owner.SetActive(false);
            return;
        }
        rate = Runtime.GetSystem<PlaybackRate>();
        if (rate is not null)
        {
            rate.Reset();
            rate.Active = true;
            // While paused no frame runs, so no tick would say so: the rate tells the caption itself.
            rate.Changed += Refresh;
        }
        ShowWho();
        Refresh();
    }

    protected override void Tick()
    {
        // The window's playback control hears the back key while the run plays; once it is over, so does the viewer.
        leaving |= rate is { LeaveRequested: true } || Runtime.Input.BackPressed;
        // Gone once the press is over: at 2x or 4x one press runs several frames, and the screen come back to would
        // take the rest of them as a press of its own.
        if (leaving && !Runtime.Input.BackPressed)
        {
            Leave();
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        var now = (rate?.Paused ?? false, rate?.Speed ?? 1, ReplaySession.Result is not null);
        if (now == shown || Caption is null)
        {
            return;
        }
        shown = now;
        Caption.Text = ReplaySession.Result is { } r
            ? ReplaySession.PartedAt is null
                ? string.Create(CultureInfo.InvariantCulture, $"Replay over: score {r.Score}, level {r.Level}")
                : string.Create(CultureInfo.InvariantCulture, $"Replay parted from the recording: score {r.Score}")
            : now.Item1 ? "Replay paused" : string.Create(CultureInfo.InvariantCulture, $"Replay {now.Item2}x");
    }

    private void Leave()
    {
        if (rate is not null)
        {
            rate.Changed -= Refresh;
        }
        rate?.Reset();
        var back = ReplaySession.ReturnScene;
        ReplaySession.Leave();
        Runtime.Clock.Scale = 1;
        if (back is not null && Runtime.Scenes.IndexOf(back) >= 0)
        {
            Runtime.LoadScene(back);
        }
        else
        {
            Runtime.Quit();
        }
    }

    protected override void OnDestroyed()
    {
        if (rate is not null)
        {
            rate.Changed -= Refresh;
        }
        if (ReplaySession.IsPlaying)
        {
            rate?.Reset();
        }
    }
}
