/*
 * Shows one notification card inside the game for six seconds. Build lays the card out on a hidden
 * layer, wires its tap and registers the toast as the session's current one. Show fills the texts,
 * keeps the caller's callback, refills the countdown and activates the layer. After that either
 * Tick hides the card when the time runs out, or a tap reaches Opened, which hides it and calls
 * the callback.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>A notification shown at the top of the game's screen when the desktop cannot show it; it goes by itself.</summary>
public sealed class PushToast : Component
{
    public const float Seconds = 6;

    public static PushToast? Current
    {
        get => GameSession.Current.Get<PushToast>();
        private set => GameSession.Current.Set(value);
    }

    public UiLabel? Title;
    public UiLabel? Body;
    public UiButton? Tap;
    private Action? onOpened;
    /// <summary>
    /// Seconds left on screen, refilled by Show and run down in Tick by unscaled time, so slowing
    /// or stopping the game's time does not keep the card up.
    /// </summary>
    private float left;

    public bool IsShowing => Owner.ActiveSelf;

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still holds this toast; a newer one registered before this
        // one is destroyed stays reachable.
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>
    /// A call while the card is up replaces its texts and callback and starts the six seconds
    /// again; the earlier callback is dropped.
    /// </summary>
    public void Show(PushNotification n, Action opened)
    {
        ArgumentNullException.ThrowIfNull(n);
        if (Title is not null)
        {
            Title.Text = n.Title;
        }
        if (Body is not null)
        {
            Body.Text = n.Body;
        }
        onOpened = opened;
        left = Seconds;
        Owner.SetActive(true);
    }

    private void Opened()
    {
        // Hidden before the callback runs, so a callback that shows another notification does not
        // have it hidden again here.
        Owner.SetActive(false);
        onOpened?.Invoke();
    }

    protected override void Tick()
    {
        left -= Time.UnscaledDelta;
        if (left <= 0)
        {
            Owner.SetActive(false);
        }
    }

    public static PushToast Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Notification", sortOrder: 90);
        layer.Box.LetsPointerThrough = true;
        var card = UiKit.Panel(layer.Owner, "Card", UiStyle.Rgb(0xF2F5FF, 0.97f), 18);
        card.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(480, 110));
        var tap = card.Owner.AddComponent<UiButton>();
        tap.Target = card;
        var badge = UiKit.Panel(card.Owner, "Badge", UiStyle.Accent, 12);
        badge.Box.Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(48, 48));
        badge.HitTarget = false;
        // The game's mark, as a phone shows the app's icon on its notifications.
        var mark = UiKit.Label(badge.Owner, "Mark", "M", 30, UiStyle.Text, bold: true);
        mark.HitTarget = false;
        var arrow = UiKit.Panel(badge.Owner, "Rise", UiStyle.AccentWarm, 0);
        arrow.Texture = UiSprites.Star;
        arrow.HitTarget = false;
        arrow.Box.Place(new Vector2(1, 0), new Vector2(4, -4), new Vector2(18, 18));
        var title = UiKit.Label(card.Owner, "Title", "", 22, UiStyle.TextOnAccent, bold: true);
        title.Box.TopBand(14, 32, 98, 16);
        title.Horizontal = UiAlign.Start;
        var body = UiKit.Label(card.Owner, "Body", "", 18, UiStyle.Rgb(0x33507F));
        body.Box.TopBand(48, 50, 98, 16);
        body.Horizontal = UiAlign.Start;
        body.Wrap = true;
        var toast = layer.Owner.AddComponent<PushToast>();
        toast.Title = title;
        toast.Body = body;
        toast.Tap = tap;
        tap.Clicked.Add(toast.Opened);
        layer.Owner.SetActive(false);
        // Set here as well: a hidden object's components come to life only when it is first shown.
        Current = toast;
        return toast;
    }
}
