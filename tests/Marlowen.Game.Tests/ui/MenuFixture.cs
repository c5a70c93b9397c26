using Marlowen.Engine;
using Marlowen.Engine.Audio;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.ui;

/// <summary>The main menu over the game manager and a profile as after a login, without the start-up and its session.</summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly Action<System.Diagnostics.ProcessStartInfo> launcher = Engine.Platform.WebLink.Launcher;
    private readonly Func<string, string?> original = TitleLinks.Source;

    public MenuFixture()
    {
        Game.SceneContent["Main"] = MainScene.Build;
        // The run itself is not under test here: an empty scene stands for it.
        Game.SceneContent["InGame"] = scene => scene.Create("Run");
        TitleLinks.Source = key => key switch
        {
            MetaData.ConstVariable.Backend.VoteButton => "https://marlowen.example/rate",
            MetaData.ConstVariable.Backend.DiscordLink => "https://marlowen.example/community",
            _ => null,
        };
        Engine.Platform.WebLink.Launcher = start =>
        {
            lock (Opened)
            {
                Opened.Add(start.ArgumentList.Count > 0 ? start.ArgumentList[0] : start.FileName);
            }
        };
        Start();
    }

    public GameFixture Game { get; } = new();

    public HeadlessHost Host => Game.Host!;

    public Runtime Runtime => Game.Runtime;

    public UiDriver Ui { get; private set; } = null!;

    public MainUIScript Main => MainUIScript.instance ?? throw new InvalidOperationException("the main menu is not up");

    public SoundManager Sound => (SoundManager)Game.Manager.SoundManager!;

    /// <summary>Addresses handed to the browser opener.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Starts the game (again, after <see cref="GameFixture.Restart"/>) and opens the main menu.</summary>
    public void Start(bool restart = false)
    {
        if (restart)
        {
            Game.Restart();
        }
        else
        {
            Game.Start();
        }
        BrimlowCore.ReadIAP();
        GameManager.Player = new MinePlayer { NamePlayer = GameManager.Scurity.Reading(MetaData.ConstVariable.BackendPlayer.PlayerName) };
        Runtime.LoadScene("Main");
        Host.Step(3);
        Ui = new UiDriver(Host);
    }

    public void Click(UiPart part) => Ui.Click(part);

    public void Click(SceneObject panel, string button) =>
        Ui.Click(panel.FindDescendant(button)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {button} in {panel.Name}"));

    /// <summary>The names of the main screen's panels that show now.</summary>
    public List<string> ShowingPanels() =>
        [.. new[] { Main.ContainerUI, Main.SettingUI, Main.ScoreUI, Main.LeaderUI, Main.ShopUI, Main.LevelUI, Main.UserUI, Main.PrivacyUI }
            .Where(p => p is { ActiveInHierarchy: true }).Select(p => p!.Name)];

    /// <summary>The dialog showing now, if any.</summary>
    public MessageUI? Dialog() =>
        new[] { Main.MessageBox, Main.MessageBoxRateUS, Main.RateUsUI, Main.WithdrowUI }.FirstOrDefault(d => d is { IsShowing: true });

    /// <summary>Texts of every label drawn this frame, in drawing order.</summary>
    public List<string> DrawnTexts()
    {
        var list = new UiDrawList();
        UiSystem.Ensure(Runtime).FillDrawList(list);
        return [.. list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!)];
    }

    /// <summary>Whether <paramref name="text"/> is drawn now, however its lines were broken.</summary>
    public bool Shows(string text) => Words(string.Join(' ', DrawnTexts())).Contains(Words(text), StringComparison.Ordinal);

    private static string Words(string s) => string.Join(' ', s.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));

    public AudioMixer Mixer => AudioMixer.Of(Runtime);

    public void Dispose()
    {
        TitleLinks.Source = original;
        Engine.Platform.WebLink.Launcher = launcher;
        // The stand-in run never takes the level the menu asked for; the next test's run must not open with it.
        LevelGenerator.RequestedStart = null;
        Game.Dispose();
    }
}
