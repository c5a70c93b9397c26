using System.Net;
using System.Net.Sockets;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Storage;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.Startup;

/// <summary>
/// The whole game as a plain start runs it: every scene of the game, a data folder with its preference store, and
/// the backend client the host would make (embedded, or HTTP to a server). Frames are stepped with short sleeps so
/// that the backend's worker threads get on.
/// </summary>
public sealed class StartupGame : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);
    private static readonly HashSet<int> HandedOut = [];

    /// <param name="configure">Sets up each start's game as the host would (ad service settings, say), before its first frame.</param>
    public StartupGame(Uri? server = null, string? folder = null, Action? configure = null)
    {
        Server = server;
        Configure = configure;
        Folder = folder ?? Directory.CreateTempSubdirectory("marlowen-startup-").FullName;
        Launch();
    }

    public string Folder { get; }

    public Uri? Server { get; }

    private Action? Configure { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public Runtime Runtime => Host.Runtime;

    public PreferenceStore Store { get; private set; } = null!;

    public IGameBackendClient Client { get; private set; } = null!;

    public UiDriver Driver { get; private set; } = null!;

    /// <summary>Retries kept short, so a dead server fails within a second.</summary>
    public static HttpBackendOptions QuickHttp { get; } = new()
    {
        MaxAttempts = 2,
        FirstRetryDelay = TimeSpan.FromMilliseconds(50),
        CallTimeout = TimeSpan.FromSeconds(5),
    };

    public InitializerManager Startup => InitializerManager.instance ?? throw new InvalidOperationException("no startup");

    public string Scene => Runtime.ActiveScene.Name;

    /// <summary>A free loopback port in the range these tests may use.</summary>
    public static int FreePort()
    {
        for (var port = 5100; port < 5200; port++)
        {
            // Tests run side by side: a port handed to one is never handed to another, even before it is bound.
            lock (HandedOut)
            {
                if (!HandedOut.Add(port))
                {
                    continue;
                }
            }
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port in 5100-5199");
    }

    /// <summary>Starts the game process afresh on the same folder, as a second launch would.</summary>
    /// <param name="whileClosed">Done between the two processes (to the data folder, say).</param>
    public void Restart(Action? whileClosed = null)
    {
        Close();
        whileClosed?.Invoke();
        Launch();
    }

    /// <summary>The startup's dialog, while it shows.</summary>
    public MessageUI? ShownMessage => Startup.Message is { IsShowing: true } m ? m : null;

    /// <summary>How the player answers the notification question when it shows; null leaves it showing.</summary>
    public bool? PushAnswer { get; set; } = false;

    public void StepUntil(Func<bool> condition, string what)
    {
        var guard = DateTime.UtcNow + Guard;
        while (!condition())
        {
            AnswerPushQuestion();
            Assert.True(DateTime.UtcNow < guard, $"gave up waiting for {what} (scene {Scene}, step {InitializerManager.instance?.InitializeEnum})");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    private void AnswerPushQuestion()
    {
        if (PushAnswer is { } allow && Runtime.FindFirst<PushPermissionDialog>() is { IsOpen: true } dialog
            && (allow ? dialog.Allow : dialog.Deny) is { IsInteractive: true } button)
        {
            Driver.Click(button);
        }
    }

    /// <summary>Steps frames until the call's result arrives; fails the test when an error does.</summary>
    public T Call<T>(Action<Action<T>, Action<BackendClientError>> call)
    {
        var done = false;
        T? value = default;
        BackendClientError? error = null;
        call(v => (value, done) = (v, true), e => (error, done) = (e, true));
        StepUntil(() => done, "a backend answer");
        Assert.True(error is null, $"expected a result, got {error?.Code}: {error?.Message}");
        return value!;
    }

    /// <summary>Steps until the player's data on the backend satisfies <paramref name="condition"/>, asking a few times a second.</summary>
    public IReadOnlyDictionary<string, string> StepUntilBackendData(Func<IReadOnlyDictionary<string, string>, bool> condition, string what)
    {
        var data = BackendData();
        var frames = 0;
        StepUntil(() => ++frames % 15 == 0 ? condition(data = BackendData()) : condition(data), what);
        return data;
    }

    /// <summary>The player's data as the backend holds it.</summary>
    public IReadOnlyDictionary<string, string> BackendData()
    {
        var info = Call<PlayerCombinedInfo>((ok, fail) =>
            Client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest(GetUserData: true), ok, fail));
        return info.UserData!.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
    }

    /// <summary>The player's statistic "League" as the backend holds it; null without one.</summary>
    public long? BackendLeague()
    {
        var stats = Call<PlayerStatisticsResult>((ok, fail) =>
            Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        return stats.Statistics.FirstOrDefault(s => s.StatisticName == "League")?.Value;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, closing any ad the game shows meanwhile as a player would.</summary>
    public void StepClosingAdsUntil(Func<bool> condition, string what) => StepUntil(() =>
    {
        if (HouseAdOverlay.Current is { IsShowing: true } ad && ad.CloseButton is { IsInteractive: true } close)
        {
            Driver.Click(close);
        }
        return condition();
    }, what);

    /// <summary>Clicks the named button wherever it is on screen, through the real pointer path.</summary>
    /// <remarks>
    /// Waits, as a player would, for the button to be there and pressable, with neither the notification question nor
    /// the loading or waiting overlay over it.
    /// </remarks>
    public void Click(string button)
    {
        UiButton? found = null;
        StepUntil(() =>
        {
            found = Runtime.FindAll<UiButton>().Find(b => b.Owner.Name == button && b.IsInteractive);
            return found is not null && Runtime.FindFirst<PushPermissionDialog>() is not { IsOpen: true }
                && GameManager.instance?.LoadingObject is not { ActiveInHierarchy: true }
                && GameManager.instance?.WaitingObject is not { ActiveInHierarchy: true };
        }, $"the button {button}");
        Driver.Click(found!);
        Host.Step(2);
    }

    /// <summary>Accepts the privacy notice of a first start.</summary>
    public void AcceptPolicyOnly()
    {
        StepUntil(() => Startup.Policy!.Owner.ActiveInHierarchy, "the privacy notice");
        Click("PrivacyBtn");
    }

    /// <summary>Accepts the privacy notice of a first start and waits for the main scene.</summary>
    public void AcceptPolicyAndReachMain()
    {
        AcceptPolicyOnly();
        StepUntil(() => Scene == "Main", "the main scene");
        Host.Step(2);
    }

    private void Launch()
    {
        GameFixture.ResetStatics();
        var runtime = new Runtime();
        Configure?.Invoke();
        GameContent.Register(runtime);
        Store = new PreferenceStore(Folder);
        runtime.Preferences = Store;
        ScurityCore.Store = Store;
        Client = GameBackendClients.Create(Folder, Server?.AbsoluteUri, runtime, QuickHttp);
        Client.SetTitleId(MetaData.ConstVariable.Backend.TitleId);
        GameBackendClients.Current = Client;
        runtime.LoadSceneNow("Entry");
        Host = new HeadlessHost(runtime);
        Driver = new UiDriver(Host);
        Host.Step();
    }

    private void Close()
    {
        Runtime.NotifyQuitting();
        Client.Dispose();
        Store.Flush();
        GameFixture.ResetStatics();
    }

    public void Dispose()
    {
        Close();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
