using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>Asks the user, on the main menu, whether the game may send notifications.</summary>
public sealed class PushPermissionDialog : Component
{
    public UiButton? Allow;
    public UiButton? Deny;
    private Action<bool>? answer;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Shows the card on the main menu; it steps aside in other scenes and comes back until answered.</summary>
    public void Ask(Action<bool> onAnswer)
    {
        answer = onAnswer;
        if (listening is null)
        {
            listening = Runtime;
            listening.SceneLoaded += Follow;
        }
        Owner.SetActive(Runtime.ActiveScene.Name == MetaData.ConstVariable.Scenes.MainScene);
    }

    private Runtime? listening;

    private void Follow(Scene scene)
    {
        if (answer is not null)
        {
            Owner.SetActive(scene.Name == MetaData.ConstVariable.Scenes.MainScene);
        }
    }

    protected override void OnDestroyed()
    {
        if (listening is not null)
        {
            listening.SceneLoaded -= Follow;
        }
    }

    public void Answer(bool granted)
    {
        if (answer is null)
        {
            return;
        }
        Owner.SetActive(false);
        var a = answer;
        answer = null;
        a?.Invoke(granted);
    }

    /// <summary>A card at the top of the menu, without dimming it: the menu stays usable until the user answers.</summary>
    public static PushPermissionDialog Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Notifications?", sortOrder: 95);
        layer.Box.LetsPointerThrough = true;
        var card = UiKit.Panel(layer.Owner, "Card", UiStyle.Surface, 20);
        // A low strip between the name card and the figure's head: the question beside its two answers.
        card.Box.Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 252), new System.Numerics.Vector2(492, 78));
        var text = UiKit.Label(card.Owner, "Text", "Get a notification when new skins and events arrive?", 17, UiStyle.Text, bold: true);
        text.Box.Stretch(16, 6, 170, 6);
        text.Horizontal = UiAlign.Start;
        text.Wrap = true;
        text.BestFit = true;
        var allow = UiKit.Button(card.Owner, "Allow", "Allow", UiStyle.Success);
        allow.Box.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-12, 6), new System.Numerics.Vector2(146, 31));
        var deny = UiKit.Button(card.Owner, "Deny", "Not now", UiStyle.SurfaceRaised, UiStyle.Text);
        deny.Box.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-12, 41), new System.Numerics.Vector2(146, 31));
        var dialog = layer.Owner.AddComponent<PushPermissionDialog>();
        dialog.Allow = allow;
        dialog.Deny = deny;
        allow.Clicked.Add(() => dialog.Answer(true));
        deny.Clicked.Add(() => dialog.Answer(false));
        layer.Owner.SetActive(false);
        return dialog;
    }
}
