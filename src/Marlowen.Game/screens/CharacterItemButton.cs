using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>What an item of the shop is to the player right now.</summary>
public enum ShopItemState
{
    /// <summary>Owned (granted, or included for everyone): it can be selected.</summary>
    Owned,

    /// <summary>Not owned, but its games-played or score rule is met: pressing it takes it.</summary>
    Claimable,

    /// <summary>Not owned and its rule not met: it can be previewed, never selected.</summary>
    Locked,
}

/// <summary>One item of the shop's grid, tied to its catalog record by <see cref="Skin"/>.</summary>
public sealed class CharacterItemButton : Component
{
    /// <summary>The lock overlay; shown while the item is locked.</summary>
    public SceneObject? LockObject;

    public UiButton? ButtonCharacter;

    public MetaData.TypeItem Skin;

    /// <summary>The catalog record found for <see cref="Skin"/>.</summary>
    public BrimlowCore.VirtualItem? Item;

    /// <summary>The shop this button belongs to; <see cref="ShopUIScript.Instance"/> when unset.</summary>
    public ShopUIScript? Shop;

    /// <summary>The line under the picture: what unlocks the item, or its owned state.</summary>
    public UiLabel? Caption;

    /// <summary>The item's picture, from the game-wide image table.</summary>
    public UiPicture? Picture;

    /// <summary>The mark of the item in use.</summary>
    public SceneObject? CurrentMark;

    /// <summary>The outline of the item being previewed.</summary>
    public SceneObject? PreviewMark;

    public ShopItemState State { get; private set; } = ShopItemState.Locked;

    private bool bound;

    private ShopUIScript? Owning => Shop ?? ShopUIScript.Instance;

    protected override void OnStarted()
    {
        if (!bound && ButtonCharacter is not null)
        {
            ButtonCharacter.Clicked.Add(ButtonClick);
            bound = true;
        }
        GetItemFromIAP();
    }

    /// <summary>Finds the record and shows its lock state, caption and marks (the details area is left alone).</summary>
    public void GetItemFromIAP()
    {
        Item = BrimlowCore.FindItem(Skin);
        if (Picture is { Texture: null } && GameManager.instance?.ImageContainer is { } images && MetaData.NameOf(Skin) is { } id)
        {
            Picture.Texture = Item?.Item == MetaData.VirtualItem.Arms ? images.RetrunShieldSprite(id) : images.RetrunSkinSprite(id);
        }
        State = ShopUIScript.StateOf(Item);
        LockObject?.SetActive(State == ShopItemState.Locked);
        var current = ShopUIScript.IsCurrent(Item);
        CurrentMark?.SetActive(current);
        if (Caption is not null)
        {
            Caption.Text = CaptionFor(Item, State, current);
            Caption.Color = State == ShopItemState.Claimable ? Engine.UI.UiStyle.Success
                : State == ShopItemState.Locked ? Engine.UI.UiStyle.TextMuted : Engine.UI.UiStyle.Text;
        }
        ShowPreviewed(Owning?.Character == this);
    }

    public void ShowPreviewed(bool on) => PreviewMark?.SetActive(on);

    /// <summary>Press: preview the item and show what it takes, or take it when its rule is met.</summary>
    public void ButtonClick()
    {
        if (Owning is not { } shop)
        {
            return;
        }
        shop.Press(this);
        // The state is worked out again here, not read from the overlay, so no order of clicks gets round the lock.
        if (ShopUIScript.StateOf(Item ?? BrimlowCore.FindItem(Skin)) == ShopItemState.Locked)
        {
            Lock_OnClick();
        }
        else
        {
            Character_OnClick();
        }
    }

    public void Character_OnClick() => Owning?.ShowUnlocked(this);

    public void Lock_OnClick() => Owning?.ShowLocked(this);

    private static string CaptionFor(BrimlowCore.VirtualItem? item, ShopItemState state, bool current)
    {
        if (item is null)
        {
            return "";
        }
        if (state == ShopItemState.Owned)
        {
            return current ? "In use" : "Owned";
        }
        if (state == ShopItemState.Claimable)
        {
            return "Claim!";
        }
        return item.VC switch
        {
            MetaData.VirtualCurrency.Blueprint => Plural(GameManager.Player?.GetRemainingBlueprint(item.ItemID ?? "") ?? item.Currency, "video"),
            MetaData.VirtualCurrency.PlayTimes => Plural(item.Currency, "game"),
            MetaData.VirtualCurrency.Score => string.Create(CultureInfo.InvariantCulture, $"{item.Currency} pts"),
            _ => "Not offered",
        };
    }

    private static string Plural(int n, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {what}{(n == 1 ? "" : "s")}");
}
