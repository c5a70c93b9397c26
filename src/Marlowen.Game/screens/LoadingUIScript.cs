using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>The loading overlay: a bar that fills while a scene loads or the game waits on the backend.</summary>
public sealed class LoadingUIScript : Component, ILoadingOverlay
{
    public UiPicture? LoadingSlider;
    public float Duration = 3f;

    /// <summary>Starts filling each time it shows (the waiting overlay, whose end nobody announces).</summary>
    public bool FillOnShow;

    private Tween? fill;

    float ILoadingOverlay.LoadingSlider
    {
        get => LoadingSlider?.FillAmount ?? 0;
        set
        {
            if (LoadingSlider is not null)
            {
                LoadingSlider.FillAmount = value;
            }
        }
    }

    public void LetPointerThrough() => TakePointer(false);

    private void TakePointer(bool take)
    {
        if (GetComponent<UiBox>() is { } box)
        {
            box.LetsPointerThrough = !take;
        }
        foreach (var picture in Owner.GetComponentsInChildren<UiPicture>(includeInactive: true))
        {
            picture.HitTarget = take;
        }
    }

    /// <summary>Each showing starts with an empty bar, and holds the pointer until a run below takes it.</summary>
    protected override void OnEnabled()
    {
        TakePointer(true);
        fill?.Kill();
        if (LoadingSlider is not null)
        {
            LoadingSlider.FillAmount = 0;
        }
        if (FillOnShow)
        {
            Loading();
        }
    }

    /// <summary>Fills the bar over <see cref="Duration"/> seconds of real time.</summary>
    public void Loading()
    {
        if (LoadingSlider is { } bar)
        {
            fill?.Kill();
            fill = Runtime.Tweens.AnimateFloat(() => bar.FillAmount, v => bar.FillAmount = v, 1f, Duration).OnRealTime().For(Owner);
        }
    }

    /// <summary>
    /// A full-screen overlay that lives across scene loads, drawn above every screen: a caption and a bar. Hidden until
    /// shown; <paramref name="caption"/> says what the player waits for. With <paramref name="fillSeconds"/> the bar fills
    /// by itself over that time each time it shows.
    /// </summary>
    public static SceneObject Create(Runtime runtime, string name, string caption, float fillSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var layer = UiKit.Layer(runtime.ActiveScene, name, sortOrder: 90);
        var dim = UiKit.Panel(layer.Owner, "Dim", UiStyle.Rgb(0x050A18, 0.86f), 0);
        dim.Box.Stretch();
        var label = UiKit.Label(layer.Owner, "Caption", caption, 30, UiStyle.Text, bold: true);
        label.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(440, 50));
        label.BestFit = true;
        var bar = UiKit.FillBar(layer.Owner, "Bar", Engine.Rendering.UiFill.Horizontal, 0, UiStyle.AccentWarm);
        bar.Owner.Parent!.GetComponent<UiBox>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(360, 22));
        var overlay = layer.Owner.AddComponent<LoadingUIScript>();
        overlay.LoadingSlider = bar;
        overlay.FillOnShow = fillSeconds > 0;
        overlay.Duration = fillSeconds > 0 ? fillSeconds : overlay.Duration;
        runtime.KeepAcrossLoads(layer.Owner);
        layer.Owner.SetActive(false);
        return layer.Owner;
    }
}
