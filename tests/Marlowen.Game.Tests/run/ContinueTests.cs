using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Tests.run;

/// <summary>The continue in the shipped course: the player gets a clean start of the level it died in.</summary>
public sealed class ContinueTests : IDisposable
{
    private readonly GameFixture game = new();

    public ContinueTests()
    {
        game.SceneContent["InGame"] = scene =>
        {
            GameContent.RegisterAssets(scene.Runtime.Assets);
            InGameScene.Build(scene);
        };
        game.Start();
        BrimlowCore.ReadIAP();
        PlayerDataSync.Target = new RecordingSync();
        GameManager.Player = new MinePlayer();
    }

    public void Dispose() => game.Dispose();

    // What killed the player still overlaps it when it comes back, out of the course list's reach: a trap the course
    // let go of, or a knife flying at the scene's root. A free figure on its way to the player's poses is there too.
    [Theory]
    [InlineData("released trap")]
    [InlineData("knife in flight")]
    public void AfterAContinueThePlayerSurvivesTheNextSecondAndRises(string killer)
    {
        game.Runtime.LoadScene("InGame");
        var host = game.Host!;
        host.Step(60);
        var player = PlayerController.instance!;
        var at = player.Owner.Position;
        var figure = game.Runtime.Instantiate(LevelGenerator.AITemplate, at + new Vector3(1.5f, 0.5f, 0), Quaternion.Identity).GetComponent<AI>()!;
        host.Step();
        figure.Lock();
        Assert.NotNull(figure._holdPose);
        SceneObject deadly;
        if (killer == "knife in flight")
        {
            deadly = game.Runtime.Instantiate(LevelGenerator.KnifeTemplate, player.Owner.Position, Quaternion.Identity);
        }
        else
        {
            deadly = game.Runtime.ActiveScene.Create("let go", LevelGenerator.Instance!.Traps, tag: "Trap");
            deadly.AddComponent<CollisionBox>();
            deadly.Position = player.Owner.Position;
        }
        var result = InGameUIScript.instance!.ResultUI!;
        Assert.True(host.StepUntil(() => result.IsOpen, 300), "the death opens the result");
        Assert.False(player.Owner.ActiveSelf);
        var diedAt = player.Owner.Position.Y;

        result.Resume();
        host.Step(2);
        Assert.True(host.StepUntil(() => !InGameManagerScript.Instance!.IsHeld, 300), $"the get-ready count ends: {InGameManagerScript.Instance!.Holds}");
        host.Step(60);

        Assert.False(result.IsOpen);
        Assert.True(player.Owner.ActiveSelf && !player.Puase, $"the player died again after the continue ({killer})");
        Assert.True(player.Owner.Position.Y > diedAt + 2, $"the player rises again: died at {diedAt}, now {player.Owner.Position.Y}");
        Assert.False(deadly.Exists(), "what killed the player is gone");
        Assert.False(figure.Exists(), "the free figure is gone");
        Assert.All(player.AIHolds!.holdPoses, p => Assert.False(p.status));
    }
}
