using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Online;

public enum HouseAdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// The full-screen ad the game's own ad services show: a short showcase of the game's skins. A rewarded video runs a
/// set time with a countdown and can be closed at any moment (early closing earns nothing); an interstitial can be
/// closed after a short delay. Everything runs on real time, since the game is usually paused underneath.
/// </summary>
/// <remarks>
/// While the overlay is up the run under it stands still. For its first <see cref="TouchGrace"/> seconds it takes no
/// tap at all: a player still swiping at the course when it opens must not click the ad or close the video.
/// </remarks>
public sealed class HouseAdOverlay : Component
{
    public static HouseAdOverlay? Current
    {
        get => GameSession.Current.Get<HouseAdOverlay>();
        private set => GameSession.Current.Set(value);
    }

    public UiLabel? Countdown;
    public UiLabel? Headline;
    public UiButton? CloseButton;
    public UiPicture? Showcase;
    public UiButton? AdBody;

    private Action? onFinished;
    private Action<bool>? onClosed;
    private Action? onClicked;
    private float shownSkin = -1;

    /// <summary>Real seconds after opening during which the overlay's buttons take no tap.</summary>
    public const float TouchGrace = 0.6f;

    public bool IsShowing => Owner.ActiveSelf;

    public HouseAdKind Kind { get; private set; }

    /// <summary>Real seconds left: of the video for a rewarded ad, before closing is allowed for an interstitial.</summary>
    public float Remaining { get; private set; }

    /// <summary>True once a rewarded video has run its whole time.</summary>
    public bool Finished { get; private set; }

    public float Elapsed { get; private set; }

    protected override void OnCreated()
    {
        Current = this;
    }

    protected override void OnDestroyed()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>Shows an ad. <paramref name="finished"/> runs when a rewarded video has played to its end;
    /// <paramref name="closed"/> runs when the overlay closes, with whether the video had finished.</summary>
    /// <exception cref="InvalidOperationException">An ad is already on screen.</exception>
    public void Play(HouseAdKind kind, float seconds, Action? finished, Action<bool>? closed, Action? clicked = null)
    {
        if (IsShowing)
        {
            throw new InvalidOperationException("an ad is already on screen");
        }
        Kind = kind;
        Remaining = Math.Max(0, seconds);
        Finished = false;
        Elapsed = 0;
        onFinished = finished;
        onClosed = closed;
        onClicked = clicked;
        if (Headline is not null)
        {
            Headline.Text = kind == HouseAdKind.Rewarded ? "New looks in the shop" : "Climb in style";
        }
        Owner.SetActive(true);
        InGameManagerScript.Instance?.Hold(RunHold.Ad);
        Refresh();
    }

    /// <summary>The close button: always usable on a rewarded video, on an interstitial once its delay has passed.</summary>
    public void Close()
    {
        if (!IsShowing || (Kind == HouseAdKind.Interstitial && Remaining > 0) || Elapsed < TouchGrace)
        {
            return;
        }
        Owner.SetActive(false);
        InGameManagerScript.Instance?.Release(RunHold.Ad);
        var closed = onClosed;
        onClosed = null;
        onFinished = null;
        closed?.Invoke(Finished);
    }

    protected override void Tick()
    {
        var dt = Time.UnscaledDelta;
        Elapsed += dt;
        if (Remaining > 0)
        {
            Remaining = Math.Max(0, Remaining - dt);
            if (Remaining == 0 && Kind == HouseAdKind.Rewarded)
            {
                Finished = true;
                var done = onFinished;
                onFinished = null;
                done?.Invoke();
            }
        }
        Refresh();
        Animate();
    }

    private void Refresh()
    {
        var seconds = (int)MathF.Ceiling(Remaining);
        if (Countdown is not null)
        {
            Countdown.Text = Kind switch
            {
                HouseAdKind.Rewarded when Finished => "Reward earned!",
                HouseAdKind.Rewarded => string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds}"),
                _ when Remaining > 0 => string.Create(CultureInfo.InvariantCulture, $"Close in {seconds}"),
                _ => "",
            };
        }
        var settled = Elapsed >= TouchGrace;
        if (CloseButton is not null)
        {
            CloseButton.Interactable = settled && (Kind == HouseAdKind.Rewarded || Remaining <= 0);
        }
        if (AdBody is not null)
        {
            AdBody.Interactable = settled;
        }
    }

    /// <summary>The showcase: one skin after another, bobbing and turning.</summary>
    private void Animate()
    {
        if (Showcase is null)
        {
            return;
        }
        var skin = MathF.Floor(Elapsed / 1.2f) % 36;
        if (skin != shownSkin)
        {
            shownSkin = skin;
            var images = GameManager.instance?.ImageContainer ?? (fallbackImages ??= ImageContainer.CreateDefault());
            Showcase.Texture = images.RetrunSkinSprite(MetaData.NameOf((MetaData.TypeItem)((int)skin + 2)) ?? "skin2");
        }
        Showcase.Box.Rotation = MathF.Sin(Elapsed * 2.4f) * 12;
        Showcase.Box.Offset = new Vector2(0, MathF.Sin(Elapsed * 3.1f) * 14);
    }

    private ImageContainer? fallbackImages;

    /// <summary>Builds the overlay, hidden, in the game-wide scene so it outlives scene loads.</summary>
    public static HouseAdOverlay Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "House ad", sortOrder: 100);
        var back = UiKit.Panel(layer.Owner, "Back", UiStyle.Rgb(0x0B1630), 0);
        back.Box.Stretch();
        var body = back.Owner.AddComponent<UiButton>();
        body.Target = back;
        var headline = UiKit.Label(layer.Owner, "Headline", "", 34, UiStyle.AccentWarm, bold: true);
        headline.Box.TopBand(120, 60, 20, 20);
        var stage = UiKit.Panel(layer.Owner, "Stage", UiStyle.Surface, 40);
        stage.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(340, 340));
        stage.HitTarget = false;
        var showcase = UiKit.Panel(stage.Owner, "Showcase", Vector4.One, 0);
        showcase.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(256, 256));
        showcase.HitTarget = false;
        var brand = UiKit.Label(layer.Owner, "Brand", "Marlowen skins: unlock them all", 22, UiStyle.Text);
        brand.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(480, 40));
        var countdown = UiKit.Label(layer.Owner, "Countdown", "", 28, UiStyle.Text, bold: true);
        countdown.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(420, 50));
        var close = UiKit.Button(layer.Owner, "CloseButton", "Close", UiStyle.SurfaceRaised, UiStyle.Text);
        close.Box.Place(new Vector2(1, 0), new Vector2(-80, 50), new Vector2(130, 56));
        var tag = UiKit.Label(layer.Owner, "Tag", "AD", 18, UiStyle.TextMuted, bold: true);
        tag.Box.Place(new Vector2(0, 0), new Vector2(50, 50), new Vector2(60, 40));

        var overlay = layer.Owner.AddComponent<HouseAdOverlay>();
        overlay.Countdown = countdown;
        overlay.Headline = headline;
        overlay.CloseButton = close;
        overlay.Showcase = showcase;
        overlay.AdBody = body;
        close.Clicked.Add(overlay.Close);
        body.Clicked.Add(() => overlay.onClicked?.Invoke());
        layer.Owner.SetActive(false);
        // Set here as well: a hidden object's components come to life only when it is first shown.
        Current = overlay;
        return overlay;
    }
}
