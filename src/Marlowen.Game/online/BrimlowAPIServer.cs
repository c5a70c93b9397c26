using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Platform;
using Marlowen.Game.Model;
using static Marlowen.Game.Model.MetaData.ConstVariable;
using TitleKeys = Marlowen.Game.Model.MetaData.ConstVariable.Backend;

namespace Marlowen.Game.Online;

/// <summary>
/// The game's session with the backend: the login chain of the startup, the profile built from the secure store
/// and the backend's copy, and the player-data writes. Every result arrives on the main thread.
/// </summary>
public sealed partial class BrimlowAPIServer : Component, IPlayerDataSync
{
    public const string ReconnectText = "There is Error with connection by Server \r\nDo you want to reconnection again.";
    public const string UpdateErrorLog = "Error Update Status";

    public static BrimlowAPIServer? instance
    {
        get => GameSession.Current.Get<BrimlowAPIServer>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>The last login's result: the player's backend identifier.</summary>
    public BackendLogin? Playerid;

    /// <summary>The last combined-information payload read.</summary>
    public PlayerCombinedInfo InfoPlayerPayload = new("", null, null, null, null, null, null, null, null, null);

    /// <summary>The "Levels" value last taken from the backend.</summary>
    public string Level = "";

    /// <summary>The data holder with the catalog and the title settings.</summary>
    public InitializeDataScript? Data;

    /// <summary>The client the session talks through; the running game's when not set.</summary>
    public IGameBackendClient? Client;

    /// <summary>The platform's device facts; made beside the preference store when not set.</summary>
    public DeviceInfo? Device;

    /// <summary>Raised when a login chain has built the profile (for the startup figures and the screens).</summary>
    public event Action? LoggedIn;

    /// <summary>Raised when the login chain stopped at an error and showed the reconnect dialog.</summary>
    public event Action<string>? LoginFailed;

    /// <summary>Whether a login chain is under way.</summary>
    public bool IsLoggingIn { get; private set; }

    private double loginStarted;

    private IGameBackendClient? Connection => Client ?? GameBackendClients.Current;

    public string SignedInPlayer => Connection is { IsLoggedIn: true, PlayerId: { } id } ? id : "";

    private InitializeDataScript Settings => Data ??= IStartupSequence.Current?.Data ?? new InitializeDataScript();

    protected override void OnCreated()
    {
        instance = this;
        PlayerDataSync.Target = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (PlayerDataSync.Target == this)
        {
            PlayerDataSync.Target = null;
        }
    }

    // ---- login chain

    /// <summary>Starts the login chain; a call while one is under way does nothing.</summary>
    public void LoginServer()
    {
        if (IsLoggingIn)
        {
            return;
        }
        if (Connection is not { } backend)
        {
            Fail("no backend client");
            return;
        }
        IsLoggingIn = true;
        loginStarted = StartupTrace.Now;
        if (backend.TitleId is null)
        {
            backend.SetTitleId(TitleKeys.TitleId);
        }
        var id = new ScurityCore.Installation().IdDevice();
        backend.LoginWithCustomId(new LoginWithCustomIdRequest(id, CreateAccount: true), OnLoggedIn, e => Fail($"login: {e.Message}"));
    }

    private void OnLoggedIn(BackendLogin login)
    {
        Playerid = login;
        IsRestoring = NewAccountForKnownPlayer(login);
        var device = DeviceFacts();
        var data = new Dictionary<string, string>
        {
            [BackendPlayer.DeviceLangauge] = device.Language,
            [BackendPlayer.DeviceName] = device.DeviceName,
            [BackendPlayer.DeviceModel] = device.Model,
            [BackendPlayer.DeviceSystem] = device.OperatingSystem,
        };
        Connection!.UpdatePlayerData(new UpdatePlayerDataRequest(data), _ => OnDeviceWritten(login), e => Fail($"device description: {e.Message}"));
    }

    private void OnDeviceWritten(BackendLogin login)
    {
        GameManager.Scurity.Writing(BackendPlayer.PlayId, login.PlayerId);
        if (Runtime.Preferences?.Has(FilesSetting.FirstRun) != true)
        {
            GameManager.Scurity.Writing(FilesSetting.FirstRun, "1");
        }
        var request = new GetPlayerCombinedInfoRequest(
            PlayerId: login.PlayerId,
            GetUserAccountInfo: true,
            GetPlayerProfile: true,
            ProfileConstraints: new ProfileConstraints(ShowDisplayName: true, ShowLocations: true, ShowAvatarUrl: true),
            GetPlayerStatistics: true,
            GetTitleData: true,
            GetUserData: true,
            GetUserReadOnlyData: true,
            GetUserInventory: true,
            GetCharacterInventories: true,
            GetUserVirtualCurrency: true);
        Connection!.GetPlayerCombinedInfo(request, OnInformation, e => Fail($"player information: {e.Message}"));
    }

    private void OnInformation(PlayerCombinedInfo? info)
    {
        if (info is null)
        {
            Fail("player information: no payload");
            return;
        }
        InfoPlayerPayload = info;
        IsLoggingIn = false;
        GetGloablDataFromBackend(info.TitleData);
        CallStore();
        if (!AcceptsRunningVersion(info.TitleData))
        {
            OnUpdate();
            return;
        }
        IStartupSequence.Current?.ResumeAfterLogin();
        GetUserData(info.UserData);
        StartupTrace.Add("login", StartupTrace.Now - loginStarted);
        LoggedIn?.Invoke();
    }

    private void Fail(string why)
    {
        IsLoggingIn = false;
        Log.Warning($"backend: {why}");
        ShowReconnect();
        LoginFailed?.Invoke(why);
    }

    /// <summary>Offers to log in again; OK starts a fresh login, Cancel leaves the startup waiting.</summary>
    private static void ShowReconnect()
    {
        if (IStartupSequence.Current?.Dialog is not { } message)
        {
            return;
        }
        message.Show(ReconnectText, "Reconnect", "Cancel", withCancel: true, () =>
        {
            // Hidden first: a login that fails at once shows the dialog again.
            message.Hide();
            instance?.LoginServer();
        }, message.Hide);
    }

    // ---- player data

    public void UpdateLevelData(int value) => SendData(new() { [BackendPlayer.Levels] = Decimal(value) });

    public void UpdateCountPlayData(int value) => SendData(new() { [BackendPlayer.CountPlayGame] = Decimal(value) });

    /// <summary>Writes "ShortItems"; <paramref name="onRestor"/> is carried for the callers and changes nothing.</summary>
    public void UpdateShotItem(string value, bool onRestor) => SendData(new() { [BackendPlayer.ShortItems] = value });

    /// <summary>Writes the session analytics' values as they come.</summary>
    public void UpdateAnalyticsData(Dictionary<string, string> DataDic) => SendData(new(DataDic));

    /// <summary>The withdrawal: empties "CountPlayGame", "Levels" and "ShortItems" in one update.</summary>
    public void UpdateMissionEmptyData() => SendData(new()
    {
        [BackendPlayer.CountPlayGame] = "",
        [BackendPlayer.Levels] = "",
        [BackendPlayer.ShortItems] = "",
    });

    /// <summary>One fire-and-forget update: an error is logged and the value waits for the next write of its key.</summary>
    private void SendData(Dictionary<string, string> data)
    {
        if (Connection is not { } backend)
        {
            Log.Warning($"{UpdateErrorLog}: no backend client");
            return;
        }
        backend.UpdatePlayerData(new UpdatePlayerDataRequest(data), static _ => { }, e => Log.Warning($"{UpdateErrorLog}: {e.Message}"));
    }

    // ---- connectivity

    /// <summary>Whether the platform reports any network reachability.</summary>
    public bool ChickingConnectionWithoutRequiest() => DeviceFacts().IsNetworkReachable;

    /// <summary>
    /// Whether the probe page answers with a success status and a readable start of its body. Asynchronous, so that
    /// no frame ever waits on the network.
    /// </summary>
    public Task<bool> CheckingConnection() =>
        ChickingConnectionWithoutRequiest() ? ConnectionProbe.CheckAsync(ConnectionProbe.Address) : Task.FromResult(false);

    private DeviceInfo DeviceFacts()
    {
        if (Device is not null)
        {
            return Device;
        }
        var folder = Path.GetDirectoryName(Runtime.Preferences?.FilePath) ?? Path.GetTempPath();
        return Device = ScurityCore.Device ??= new DeviceInfo(folder);
    }

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
