using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>
/// The shop panel: browse the skins and shields, preview each on the 3D stage, see what unlocks a locked one,
/// earn it by its rule, and select an owned one.
/// </summary>
public sealed class ShopUIScript : Component
{
    public static ShopUIScript? Instance
    {
        get => GameSession.Current.Get<ShopUIScript>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>Every item button: the skins in grid order, then the shields.</summary>
    public List<CharacterItemButton> ListButton = [];

    public SceneObject? ContainerSkin;
    public SceneObject? ContainerShield;

    /// <summary>The skin area and the shield area of the panel; one shows per tab.</summary>
    public SceneObject? CharacterContainer;
    public SceneObject? ShieldContainer;

    /// <summary>The 3D stage with the shop figure and the shield models.</summary>
    public ShopPreview? Preview;

    /// <summary>The shop figure's body, whose material previews a skin.</summary>
    public ShapeRenderer? Renderer;

    public MainShieldScript? ShieldUI;

    public UiButton? CloseButton;
    public UiButton? CharacterButton;
    public UiButton? ProtectorButton;
    public UiLabel? CharacterText;
    public UiLabel? ProtectorText;

    /// <summary>Tab background colours of the active and the inactive tab.</summary>
    public Vector4 ButtonEnable = UiStyle.Accent;
    public Vector4 ButtonDisable = UiStyle.SurfaceRaised;
    public Vector4 TextEnableColor = UiStyle.TextOnAccent;
    public Vector4 TextDisableColor = UiStyle.TextMuted;

    public UiButton? SelectButton;
    public UiButton? AdsButton;

    /// <summary>"Watch ({0}) videos".</summary>
    public UiLabel? AdsCountText;

    /// <summary>The number of videos still needed.</summary>
    public UiLabel? CountAdsText;

    /// <summary>"Play {0} times" and "{0}/{1}".</summary>
    public UiLabel? PlayerTimeText;
    public UiLabel? CountPlayTimeText;

    /// <summary>"Reach to {0} score" and "{0}/{1}".</summary>
    public UiLabel? ReachScoreText;
    public UiLabel? CountReachScoreText;

    /// <summary>The previewed item's name, and a line for its state ("In use", a video that could not play).</summary>
    public UiLabel? ItemNameText;
    public UiLabel? StatusText;

    /// <summary>How far the previewed item's rule is met.</summary>
    public UiPicture? Progress;

    /// <summary>The item being previewed.</summary>
    public BrimlowCore.VirtualItem? Item;

    /// <summary>The item button pressed last.</summary>
    public CharacterItemButton? Character;

    /// <summary>The main screen's way back (its ShowMain), called when the shop closes.</summary>
    public Action? Closed;

    /// <summary>Called after a skin is selected, so the main screen can dress its figure.</summary>
    public Action? SkinSelected;

    public bool ShowingShields { get; private set; }

    private EconomyScript? economy;
    private CharacterItemButton? lastSkin;
    private CharacterItemButton? lastShield;
    private bool bound;

    protected override void OnCreated()
    {
        Instance = this;
        if (ListButton.Count == 0)
        {
            Collect(ContainerSkin);
            Collect(ContainerShield);
        }
    }

    private void Collect(SceneObject? container)
    {
        for (var i = 0; i < (container?.ChildCount ?? 0); i++)
        {
            if (container!.GetChild(i).GetComponent<CharacterItemButton>() is { } b)
            {
                ListButton.Add(b);
            }
        }
    }

    protected override void OnEnabled()
    {
        Subscribe();
        Preview?.Owner.SetActive(true);
        // Games and scores may have changed while the shop was hidden.
        RefreshButtons();
        ShowSkins();
    }

    protected override void OnDisabled()
    {
        Preview?.Owner.SetActive(false);
        // A video still open when the shop goes away must not pay into it later.
        BrimlowAdsManager.instance?.Unsubscribe(GetRewardForContinue);
    }

    protected override void OnStarted()
    {
        if (!bound)
        {
            bound = true;
            CloseButton?.Clicked.Add(Close);
            CharacterButton?.Clicked.Add(ShowSkins);
            ProtectorButton?.Clicked.Add(ShowShields);
            SelectButton?.Clicked.Add(Select);
            AdsButton?.Clicked.Add(WatchVideo);
        }
        EnableSkin();
    }

    protected override void OnDestroyed()
    {
        if (economy is not null)
        {
            economy.InPurchased -= OnPurchased;
        }
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>After the frame's updates, so that a dialog over the shop answers the back key first.</summary>
    protected override void LateTick()
    {
        // Taken, so that the screen behind does not answer the same press.
        if (UiSystem.Ensure(Runtime).TakeBack())
        {
            Close();
        }
    }

    private void Subscribe()
    {
        if (economy is null && EconomyScript.Instance is { } e)
        {
            economy = e;
            e.InPurchased += OnPurchased;
        }
    }

    // ---- rules

    /// <summary>Owned, claimable by its games-played or score rule, or locked; recomputed from the profile each time.</summary>
    public static ShopItemState StateOf(BrimlowCore.VirtualItem? item)
    {
        var player = GameManager.Player;
        if (item?.ItemID is not { } id || player is null)
        {
            return ShopItemState.Locked;
        }
        if (player.IsOwned(id) || item.Type == MetaData.TypeItem.shield1)
        {
            return ShopItemState.Owned;
        }
        return RuleMet(item, player) ? ShopItemState.Claimable : ShopItemState.Locked;
    }

    private static bool RuleMet(BrimlowCore.VirtualItem item, MinePlayer player) => item.VC switch
    {
        MetaData.VirtualCurrency.Score => player.BestScore >= item.Currency,
        MetaData.VirtualCurrency.PlayTimes => (GameManager.instance?.CountPlayGame ?? 0) >= item.Currency,
        _ => false,
    };

    /// <summary>Whether the item is the skin or the shield in use.</summary>
    public static bool IsCurrent(BrimlowCore.VirtualItem? item)
    {
        var player = GameManager.Player;
        if (item is null || player is null)
        {
            return false;
        }
        var current = item.Item == MetaData.VirtualItem.Arms
            ? player.CurrantShield?.ItemID ?? MetaData.NameOf(MetaData.TypeItem.shield1)
            : player.CurrantPlayer?.ItemID ?? MetaData.NameOf(MetaData.TypeItem.skin1);
        return string.Equals(current, item.ItemID, StringComparison.Ordinal);
    }

    // ---- tabs

    public void ShowSkins()
    {
        ShowingShields = false;
        Tabs();
        lastSkin ??= CurrentButton(skins: true);
        if (lastSkin is not null && Character != lastSkin)
        {
            lastSkin.ButtonClick();
        }
    }

    public void ShowShields()
    {
        ShowingShields = true;
        Tabs();
        lastShield ??= CurrentButton(skins: false);
        lastShield?.ButtonClick();
    }

    private void Tabs()
    {
        Look(CharacterButton, CharacterText, !ShowingShields);
        Look(ProtectorButton, ProtectorText, ShowingShields);
        CharacterContainer?.SetActive(!ShowingShields);
        ShieldContainer?.SetActive(ShowingShields);
        Preview?.Show(shields: ShowingShields);
    }

    private void Look(UiButton? tab, UiLabel? caption, bool active)
    {
        if (tab?.Target is { } bg)
        {
            bg.Color = active ? ButtonEnable : ButtonDisable;
        }
        if (caption is not null)
        {
            caption.Color = active ? TextEnableColor : TextDisableColor;
        }
    }

    /// <summary>Previews the skin in use (the first skin when none is chosen).</summary>
    public void EnableSkin() => (lastSkin = CurrentButton(skins: true))?.ButtonClick();

    /// <summary>Previews the shield in use.</summary>
    public void EnableShield() => (lastShield = CurrentButton(skins: false))?.ButtonClick();

    private CharacterItemButton? CurrentButton(bool skins)
    {
        CharacterItemButton? first = null;
        foreach (var b in ListButton)
        {
            var item = b.Item ?? BrimlowCore.FindItem(b.Skin);
            if ((item?.Item == MetaData.VirtualItem.Arms) == skins)
            {
                continue;
            }
            first ??= b;
            if (IsCurrent(item))
            {
                return b;
            }
        }
        return first;
    }

    // ---- details area

    /// <summary>Clears the details area.</summary>
    public void DisplayUI()
    {
        foreach (var part in (ReadOnlySpan<UiPart?>)[SelectButton, PlayerTimeText, ReachScoreText, AdsButton, CountPlayTimeText,
            CountReachScoreText, AdsCountText, CountAdsText, StatusText])
        {
            part?.Owner.SetActive(false);
        }
        Progress?.Owner.Parent?.SetActive(false);
    }

    /// <summary>Shows the item on the 3D stage and makes it the previewed item.</summary>
    public void SetSkinOrShield(MetaData.TypeItem skin, BrimlowCore.VirtualItem record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Item == MetaData.VirtualItem.Arms)
        {
            ShieldUI?.EnableShield(record.Type);
        }
        else if (Renderer is not null && GameManager.instance?.ImageContainer is { } images)
        {
            Renderer.Material = images.RetrunMaterial(skin);
        }
        Item = record;
        if (ItemNameText is not null)
        {
            ItemNameText.Text = string.IsNullOrWhiteSpace(record.DisplayName) ? record.ItemID ?? "" : record.DisplayName;
        }
    }

    /// <summary>Makes <paramref name="button"/> the pressed one (its outline shows).</summary>
    public void Press(CharacterItemButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Character?.ShowPreviewed(false);
        Character = button;
        button.ShowPreviewed(true);
        button.Item ??= BrimlowCore.FindItem(button.Skin);
        if (button.Item?.Item == MetaData.VirtualItem.Arms)
        {
            lastShield = button;
        }
        else
        {
            lastSkin = button;
        }
    }

    /// <summary>A locked item: previewed, with what it takes to earn it.</summary>
    public void ShowLocked(CharacterItemButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        DisplayUI();
        if (button.Item is not { } item || GameManager.Player is not { } player)
        {
            return;
        }
        SetSkinOrShield(button.Skin, item);
        switch (item.VC)
        {
            case MetaData.VirtualCurrency.Blueprint:
                var left = player.GetRemainingBlueprint(item.ItemID ?? "");
                Show(AdsCountText, string.Create(CultureInfo.InvariantCulture, $"Watch ({left}) videos"));
                Show(CountAdsText, left.ToString(CultureInfo.InvariantCulture));
                AdsButton?.Owner.SetActive(true);
                ShowProgress(item.Currency - left, item.Currency);
                break;
            case MetaData.VirtualCurrency.PlayTimes:
                var games = GameManager.instance?.CountPlayGame ?? 0;
                Show(PlayerTimeText, string.Create(CultureInfo.InvariantCulture, $"Play {item.Currency} times"));
                Show(CountPlayTimeText, string.Create(CultureInfo.InvariantCulture, $"{games}/{item.Currency}"));
                ShowProgress(games, item.Currency);
                break;
            case MetaData.VirtualCurrency.Score:
                Show(ReachScoreText, string.Create(CultureInfo.InvariantCulture, $"Reach to {item.Currency} score"));
                Show(CountReachScoreText, string.Create(CultureInfo.InvariantCulture, $"{player.BestScore}/{item.Currency}"));
                ShowProgress(player.BestScore, item.Currency);
                break;
            default:
                Show(StatusText, "Not offered in the shop");
                break;
        }
    }

    /// <summary>An owned or claimable item: previewed; a claimable one is taken at once, an owned one can be selected.</summary>
    public void ShowUnlocked(CharacterItemButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        DisplayUI();
        if (button.Item is not { } item || GameManager.Player is not { } player)
        {
            return;
        }
        SetSkinOrShield(button.Skin, item);
        if (!player.IsOwned(item.ItemID ?? "") && StateOf(item) == ShopItemState.Claimable)
        {
            // The economy's change event refreshes the grid and presses this button again, now owned.
            if (EconomyScript.Instance is { } e)
            {
                Subscribe();
                e.GivePlayerItem(item.ItemID, true);
            }
            return;
        }
        if (IsCurrent(item))
        {
            Show(StatusText, "In use");
        }
        else if (StateOf(item) == ShopItemState.Owned)
        {
            Show(StatusText, "Owned");
            SelectButton?.Owner.SetActive(true);
        }
    }

    /// <summary>Makes the previewed item current, only if the player owns it.</summary>
    public void Select()
    {
        if (Item?.ItemID is not { } id || GameManager.Player is not { } player || StateOf(Item) != ShopItemState.Owned)
        {
            return;
        }
        if (Item.Item == MetaData.VirtualItem.Skin && player.IsOwned(id))
        {
            player.SetCurrantPlayer(Item.Type);
            SkinSelected?.Invoke();
        }
        else if (Item.Item == MetaData.VirtualItem.Arms)
        {
            player.SetCurrantShield(Item.Type);
        }
        RefreshButtons();
        SelectButton?.Owner.SetActive(false);
        Show(StatusText, "In use");
    }

    private static void Show(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
            label.Owner.SetActive(true);
        }
    }

    private void ShowProgress(int have, int need)
    {
        if (Progress is not null)
        {
            Progress.FillAmount = need <= 0 ? 1 : Math.Clamp(have / (float)need, 0, 1);
            Progress.Owner.Parent?.SetActive(true);
        }
    }

    // ---- grants

    /// <summary>After a grant: every button shows its new state and the pressed one is pressed again.</summary>
    public void OnPurchased()
    {
        RefreshButtons();
        Character?.ButtonClick();
    }

    /// <summary>After the owned list was replaced: every lock shows, then each button works its state out again.</summary>
    public void RefrashItemStore()
    {
        foreach (var b in ListButton)
        {
            b.LockObject?.SetActive(true);
        }
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        foreach (var b in ListButton)
        {
            b.GetItemFromIAP();
        }
    }

    /// <summary>The video button: one rewarded video for one blueprint of the previewed item.</summary>
    public void WatchVideo()
    {
        if (BrimlowAdsManager.instance is not { } ads)
        {
            Show(StatusText, "No videos right now");
            return;
        }
        ads.Subscribe(GetRewardForContinue);
        ads.ShowRewardedAd();
        if (HouseAdOverlay.Current is not { IsShowing: true, Kind: HouseAdKind.Rewarded })
        {
            Show(StatusText, "No video is ready yet, try again soon");
        }
    }

    /// <summary>A rewarded video finished: one blueprint of the previewed item (the last one grants the item).</summary>
    public void GetRewardForContinue()
    {
        BrimlowAdsManager.instance?.Unsubscribe(GetRewardForContinue);
        if (Item?.ItemID is { } id && GameManager.Player is { } player && !player.IsOwned(id))
        {
            Subscribe();
            EconomyScript.Instance?.GivePlayerBlueprint(id);
        }
    }

    /// <summary>Hides the shop and goes back to the main screen.</summary>
    public void Close()
    {
        Owner.SetActive(false);
        Closed?.Invoke();
    }
}
