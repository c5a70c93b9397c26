using System.Globalization;
using System.Numerics;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>
/// The league panel: the global table or the friends table by a two-position switch, the weekly reset, adding or
/// removing friends by name, and watching a row's run (downloaded from the backend, or kept on this device when the
/// league has no server).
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

    /// <summary>The name column's heading: "Run" while the table lists the player's own runs.</summary>
    public UiLabel? Heading;

    /// <summary>A line over the foot of the table: a run being fetched, why it cannot be watched, what the last post found.</summary>
    public UiLabel? Status;

    /// <summary>How long a status line stays.</summary>
    public static readonly TimeSpan StatusTime = TimeSpan.FromSeconds(5);

    /// <summary>What a replay watched from the league names as the panel to come back to (and its friends table).</summary>
    public const string ReturnPanel = "League";

    public const string ReturnPanelFriends = "League.Friends";

    /// <summary>The main screen's way back (its ShowMain), called when the panel closes.</summary>
    public Action? Closed;

    /// <summary>The clock the reset countdown reads.</summary>
    public TimeProvider Clock = TimeProvider.System;

    private bool bound;
    private long shownMinute = -1;
    private int staleRevision = -1;
    private DateTimeOffset statusUntil;
    private bool fetching;
    private LeagueRunCheck? shownCheck;
    private string? shownRefusal;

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
            friends.Watch = Watch;
        }
        if (TableBoard is not null)
        {
            TableBoard.Watch = Watch;
        }
    }

    protected override void OnEnabled()
    {
        onchange(FriendButton?.Value ?? 0);
        // Fresh tables each time the panel opens.
        BrimlowAPILeaderBored.instance?.GetTopPlayerLeague();
        BrimlowAPILeaderBored.instance?.GetFriendLeague();
        Say(null);
        fetching = false;
        ShowStatus(null);
        // What became of the last run posted is told once, when the panel next opens.
        if (BrimlowAPILeaderBored.instance is { } league)
        {
            if (league.LastRefusal is { } why && why != shownRefusal)
            {
                shownRefusal = why;
                ShowStatus($"Your last run was not taken: {why}");
            }
            else if (league.LastCheck is { } check && check != shownCheck)
            {
                shownCheck = check;
                ShowStatus(string.Create(CultureInfo.InvariantCulture, $"Your run was checked: score {check.Score}, rank {check.Position + 1}"));
            }
        }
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

    /// <summary>Opens the panel again, on the table it was on, on coming back from a run watched from it.</summary>
    public void ReopenAfterReplay(bool friends)
    {
        if (FriendButton is not null)
        {
            FriendButton.Value = friends ? 1 : 0;
        }
        Owner.SetActive(true);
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
        var ownRuns = TableBoard is { ShowsOwnRuns: true };
        if (minute != shownMinute && ResetText is not null)
        {
            shownMinute = minute;
            ResetText.Text = ownRuns ? "Your best runs on this device" : BrimlowAPILeaderBored.ResetText(now);
        }
        if (Heading is not null && Heading.Text != (ownRuns ? "Run" : "Name"))
        {
            Heading.Text = ownRuns ? "Run" : "Name";
            shownMinute = -1;
        }
        if (Status is { } status && status.Owner.Parent is { ActiveSelf: true } line && !fetching && now >= statusUntil)
        {
            line.SetActive(false);
        }
    }

    /// <summary>
    /// Plays the row's run in the window, with the viewer's controls and the player's name: the run kept on this device,
    /// or the one the backend keeps, downloaded first. What goes wrong is said on the panel.
    /// </summary>
    public void Watch(ItemLeaderScript row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (fetching)
        {
            return;
        }
        var name = row.PlayerNameTxt?.Text is { Length: > 0 } shown ? shown : "Player";
        if (row.LocalRun is { } local)
        {
            Play(local, GameManager.Player is { NamePlayer.Length: > 0 } p ? p.NamePlayer : "Your");
            return;
        }
        if (BrimlowAPILeaderBored.instance is not { } league)
        {
            ShowStatus("The league is not available.");
            return;
        }
        fetching = true;
        ShowStatus($"Loading {name}'s run\u2026");
        league.GetLeagueRun(row.PlayerId, (tape, run) =>
        {
            fetching = false;
            // Closed meanwhile: the player has gone elsewhere and did not ask to be taken away.
            if (!IsDestroyed && Owner.ActiveSelf)
            {
                Play(tape, run.DisplayName is { Length: > 0 } n ? n : name);
            }
        }, problem =>
        {
            fetching = false;
            if (!IsDestroyed)
            {
                ShowStatus(problem);
            }
        });
    }

    private void Play(ReplayTape tape, string name)
    {
        var world = InitializeDataScript.Current?.World ?? WorldFile.Read(Runtime.Assets, out _);
        if (ReplaySession.Refusal(tape, world) is { } why)
        {
            Log.Info($"league: the run of {name} cannot be watched: {why}");
            ShowStatus(tape.GameVersion != ReplaySession.GameVersion ? "That run is from another version of the game." : "That run was played on another course.");
            return;
        }
        if (Runtime.Scenes.IndexOf(MetaData.ConstVariable.Scenes.GameSceane) < 0)
        {
            ShowStatus("Runs cannot be watched here.");
            return;
        }
        ShowStatus(null);
        ReplaySession.Request(tape, returnScene: Runtime.ActiveScene.Name, watching: name,
            returnPanel: ShowingFriends ? ReturnPanelFriends : ReturnPanel);
        Runtime.LoadScene(MetaData.ConstVariable.Scenes.GameSceane);
    }

    /// <summary>What the status line says now; empty while it is hidden.</summary>
    public string StatusText => Status is { Owner.Parent.ActiveSelf: true } s ? s.Text : "";

    private void ShowStatus(string? text)
    {
        if (Status is not { Owner.Parent: { } line } status)
        {
            return;
        }
        line.SetActive(text is not null);
        if (text is null)
        {
            return;
        }
        status.Text = text;
        statusUntil = Clock.GetUtcNow() + StatusTime;
        // Over the foot of the table, clear of the pinned row (and of the friend bar on the friends table).
        if (line.GetComponent<UiBox>() is { } box)
        {
            var below = 14 + LeaderBoardPanel.RowHeight + 14 + (ShowingFriends ? LeaderBoardPanel.FriendBarHeight : 0);
            box.Offset = new Vector2(0, -below);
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
