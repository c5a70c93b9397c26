using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Online;

namespace Marlowen.Game.Screens;

/// <summary>
/// The league panel: the global table or the friends table by a two-position switch, the weekly reset, and adding or
/// removing friends by name.
/// </summary>
public sealed class LeaderBoardUIScript : Component
{
    public UiButton? CloseButton;

    /// <summary>A slider used as a switch: value 1 shows the friends table, any other the global one.</summary>
    public UiSlider? FriendButton;

    public TableOfContentUIScript? TableBoard;
    public SceneObject? TableFriend;

    public UiTextField? FriendName;
    public UiButton? AddFriendButton;

    /// <summary>What became of the last friend change.</summary>
    public UiLabel? FriendMessage;

    /// <summary>"Resets in 3d 4h".</summary>
    public UiLabel? ResetText;

    /// <summary>Says when the rows shown are old because the server did not answer.</summary>
    public UiLabel? StaleText;

    /// <summary>The main screen's way back (its ShowMain), called when the panel closes.</summary>
    public Action? Closed;

    /// <summary>The clock the reset countdown reads.</summary>
    public TimeProvider Clock = TimeProvider.System;

    private bool bound;
    private long shownMinute = -1;
    private int staleRevision = -1;

    public bool ShowingFriends => FriendButton is { Value: 1 };

    protected override void OnStarted()
    {
        if (bound)
        {
            return;
        }
        bound = true;
        FriendButton?.Changed.Add(onchange);
        CloseButton?.Clicked.Add(CloseUI);
        AddFriendButton?.Clicked.Add(AddFriend);
        FriendName?.EditEnded.Add(_ =>
        {
            if (Runtime.Input.KeyPressed(InputKey.Enter))
            {
                AddFriend();
            }
        });
        if (TableFriend?.GetComponent<TableOfContentUIScript>() is { } friends)
        {
            friends.RemoveFriend = RemoveFriend;
        }
    }

    protected override void OnEnabled()
    {
        onchange(FriendButton?.Value ?? 0);
        // Fresh tables each time the panel opens.
        BrimlowAPILeaderBored.instance?.GetTopPlayerLeague();
        BrimlowAPILeaderBored.instance?.GetFriendLeague();
        Say(null);
    }

    /// <summary>After the frame's updates, so that a dialog over the panel answers the back key first.</summary>
    protected override void LateTick()
    {
        // Taken, so that the screen behind does not answer the same press.
        if (UiSystem.Ensure(Runtime).TakeBack())
        {
            CloseUI();
        }
    }

    protected override void Tick()
    {
        if (StaleText is not null && BrimlowAPILeaderBored.instance is { } league && league.Revision != staleRevision)
        {
            staleRevision = league.Revision;
            StaleText.Text = league.StaleText();
        }
        var now = Clock.GetUtcNow();
        var minute = now.UtcTicks / TimeSpan.TicksPerMinute;
        if (minute != shownMinute && ResetText is not null)
        {
            shownMinute = minute;
            ResetText.Text = BrimlowAPILeaderBored.ResetText(now);
        }
    }

    /// <summary>Shows the friends table when the switch reads exactly 1, else the global table (the argument is not used).</summary>
    public void onchange(float value)
    {
        var friends = ShowingFriends;
        TableBoard?.Owner.SetActive(!friends);
        TableFriend?.SetActive(friends);
    }

    public void CloseUI()
    {
        Owner.SetActive(false);
        Closed?.Invoke();
    }

    public void AddFriend()
    {
        if (FriendName is null || BrimlowAPILeaderBored.instance is not { } league)
        {
            return;
        }
        var name = FriendName.Text.Trim();
        league.AddFriend(name, problem =>
        {
            if (problem is null)
            {
                FriendName.Text = "";
            }
            Say(problem ?? $"{name} is now your friend.");
        });
    }

    public void RemoveFriend(ItemLeaderScript row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var name = row.PlayerNameTxt?.Text ?? "";
        BrimlowAPILeaderBored.instance?.RemoveFriend(row.PlayerId, name, problem => Say(problem ?? $"{name} was removed."));
    }

    private void Say(string? text)
    {
        if (FriendMessage is not null)
        {
            FriendMessage.Text = text ?? "";
        }
    }
}
