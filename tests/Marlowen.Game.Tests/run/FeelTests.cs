using System.Numerics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Tests.run;

/// <summary>What a run shows and plays of its threats and hits, in the shipped in-game scene, played headless.</summary>
public sealed class FeelTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "marlowen-feel-" + Guid.NewGuid().ToString("N"));

    public FeelTests()
    {
        Directory.CreateDirectory(folder);
        GameSession.Forget();
        ScurityCore.Store = new Marlowen.Engine.Storage.PreferenceStore(folder);
    }

    public void Dispose()
    {
        GameSession.Forget();
        Directory.Delete(folder, recursive: true);
    }

    private static HeadlessHost Start(int level = 0, int seed = 3)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        LevelGenerator.RequestedStart = level;
        host.Runtime.LoadSceneNow("InGame");
        LevelGenerator.Instance!.random = new Random(seed);
        host.Step(3);
        return host;
    }

    /// <summary>Brings a dead player back where it fell; true when it did.</summary>
    private static bool KeepAlive(PlayerController player)
    {
        if (!player.Owner.ActiveSelf || player.Puase)
        {
            player.CancelScheduled();
            player.Puase = false;
            player.RemoveAI();
            player.Owner.SetActive(true);
            return true;
        }
        return false;
    }

    [Fact]
    public void EveryKnifeThrownIsToldBeforeItFlies()
    {
        // Level 1 throws from both walls; the player is kept alive through it, so knives are thrown again and again.
        var host = Start(level: 1);
        var player = PlayerController.instance!;
        var windingFor = new Dictionary<LauncherTell, float>();
        var hotBefore = new Dictionary<LauncherTell, bool>();
        var seen = new HashSet<KnifeScript>();
        var throws = new List<(float Told, bool Hot)>();
        var sinceBack = float.PositiveInfinity;
        for (var frame = 0; frame < 60 * 40 && LevelGenerator.Instance!.LevelId <= 1; frame++)
        {
            sinceBack = KeepAlive(player) ? 0 : sinceBack + host.FrameTime;
            host.Step();
            foreach (var knife in host.Runtime.FindAll<KnifeScript>())
            {
                var tell = knife.StartPostion?.GetComponent<LauncherTell>();
                if (tell is null || !tell.Throws || knife.StartPos == default || knife.Owner.Position.X == knife.StartPos.X || !seen.Add(knife))
                {
                    continue;
                }
                if (sinceBack < LauncherTell.Lead)
                {
                    // This fixture puts a dead player back where it fell, inside a launcher's reach with no warning;
                    // a real run ends there or continues through the get-ready count.
                    continue;
                }
                throws.Add((windingFor.GetValueOrDefault(tell), hotBefore.GetValueOrDefault(tell)));
            }
            foreach (var tell in host.Runtime.FindAll<LauncherTell>())
            {
                windingFor[tell] = tell.Winding ? windingFor.GetValueOrDefault(tell) + host.FrameTime : 0;
                hotBefore[tell] = tell.Hot;
            }
        }
        Assert.True(throws.Count >= 3, $"only {throws.Count} knives flew");
        // A first throw is wound up for the whole lead; a throw that follows a knife while the player is still in
        // reach comes from a launcher that has stayed red since.
        Assert.All(throws, t => Assert.True(t.Hot || t.Told >= LauncherTell.Lead - 0.05f, $"told {t.Told:0.00} s before, hot {t.Hot}"));
        Assert.Contains(throws, t => !t.Hot);
    }

    [Theory]
    [InlineData(3f, false, false, false)]
    [InlineData(20f, false, true, true)]
    [InlineData(20f, true, true, false)]
    public void HeavyHitsSparkAndShakeOnlyThePicture(float speed, bool reducedMotion, bool spark, bool shake)
    {
        var host = Start();
        var folder = Directory.CreateTempSubdirectory("marlowen-feel-");
        host.Runtime.Preferences = new Marlowen.Engine.Storage.PreferenceStore(folder.FullName);
        PlayerSettings.ReducedMotion = reducedMotion;
        var feedback = host.Runtime.FindFirst<HitFeedback>()!;
        var camera = host.Runtime.FindFirstWithTag("MainCamera")!;
        var view = camera.GetComponent<ViewCamera>()!;
        var at = PlayerController.instance!.Owner.Position + new Vector3(0, 2, 0);

        RunFeedback.Struck!(at, speed);
        host.Step();

        Assert.Equal(spark, feedback.Sparks.Any(e => e.LiveCount > 0));
        Assert.Equal(shake, view.DrawOffset != Vector3.Zero);
        // The shake moves what is drawn, never the camera that the shield's finger and the volumes ride with.
        var screen = view.WorldToScreen(at);
        var view0 = view.ViewMatrix;
        Assert.Equal(shake, view.DrawViewMatrix != view0);
        Assert.Equal(screen, view.WorldToScreen(at));
        host.StepSeconds(1.5f);
        Assert.Equal(Vector3.Zero, view.DrawOffset);
        folder.Delete(recursive: true);
    }

    [Fact]
    public void HomeInThePauseAsksFirstAndTheBackKeyOrStayKeepsTheRun()
    {
        // A player who has had the drag tutorial: nothing covers the pause button.
        GameManager.Scurity.EnableChicking(MetaData.ConstVariable.Tutorial.TutorialInGame);
        var host = Start();
        var ui = new Marlowen.Engine.UI.UiDriver(host);
        var pause = InGameUIScript.instance!.PauseUI!;
        ui.Click(InGameUIScript.instance.PauseButton!);
        Assert.True(pause.IsOpen);
        ui.Click(pause.homeButton!);
        Assert.True(pause.Asking);
        Assert.Equal("InGame", host.Runtime.ActiveScene.Name);
        ui.Back();
        Assert.False(pause.Asking);
        Assert.True(pause.IsOpen, "the back key answers the question, not the pause");
        ui.Click(pause.shopButton!);
        Assert.True(pause.Asking);
        ui.Click(pause.StayButton!);
        Assert.False(pause.Asking);
        Assert.True(pause.IsOpen);
        Assert.Equal("InGame", host.Runtime.ActiveScene.Name);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(12, true)]
    public void ThePassingOfTheBestIsMarkedOnceWhileTheRunGoesOn(int best, bool marked)
    {
        GameManager.Player = new MinePlayer { BestScore = best };
        var host = Start();
        var moment = host.Runtime.FindFirst<NewRecordMoment>(includeInactive: true)!;
        var label = moment.Label!;
        var shownAt = -1f;
        var seconds = 0f;
        while (seconds < 5)
        {
            host.Step();
            seconds += host.FrameTime;
            if (label.Owner.ActiveSelf && shownAt < 0)
            {
                shownAt = seconds;
                Assert.True(RunState.Current.Score > best);
                Assert.Equal(NewRecordMoment.Text, label.Text);
            }
        }
        Assert.Equal(marked, moment.Passed);
        Assert.Equal(marked, shownAt >= 0);
        // Shown for a moment, not for the rest of the run.
        Assert.False(label.Owner.ActiveSelf);
    }
}
