/*
 * Drives a headless run and checks how the level generator chooses, places and replaces levels. A
 * test builds a RunFixture with fixed obstacle and pose heights, steps the host by frames, then
 * reads the generator's state and the objects under "Traps" through Placed. Objects appear only as
 * frames are stepped, so a lookup must follow a Step. PassLevel moves the run on by one level; the
 * last test does without it and lets the player climb the course alone.
 */
using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.run;

public class GeneratorTests
{
    /// <summary>
    /// Looks only at direct children of "Traps", by case-sensitive prefix. Callers add Single(), so
    /// a missing object and a leftover second one both fail the test.
    /// </summary>
    private static SceneObject[] Placed(RunFixture f, string prefix) =>
        [.. f.Runtime.Find("Traps")!.Children.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal))];

    [Fact]
    public void ARunPlaysLevelZeroFirstThenEveryLevelOnceAndFinishesAfterTheSixteenth()
    {
        var f = new RunFixture(RunFixture.World(), seed: 7);
        f.Host.Step(2);
        Assert.Equal([0], f.Generator.SelectedLevel);
        // Fifteen passes take LevelId from 0 to 15. With level 0 that makes sixteen picks, and
        // sixteen distinct values show that none was repeated.
        for (var i = 0; i < 15; i++)
        {
            f.PassLevel();
        }
        Assert.Equal(15, f.Generator.LevelId);
        Assert.Equal(16, f.Generator.SelectedLevel.Distinct().Count());
        Assert.Equal(0, f.Generator.SelectedLevel[0]);
        Assert.False(f.Manager.FinishUi!.IsOpen);
        Assert.Equal("16\\16", f.Hud.LevelText);

        // The sixteenth pass opens the finish and stops the clock, and the list stays at 16
        // because no further level is picked.
        f.PassLevel();
        Assert.True(f.Manager.FinishUi.IsOpen);
        Assert.Equal(0, f.Runtime.Clock.Scale);
        Assert.Equal(16, f.Generator.SelectedLevel.Count);
    }

    [Fact]
    public void HeightsCountFromThePlayerWithFiveMoreAfterTheFirstLevel()
    {
        var f = new RunFixture(RunFixture.World(obstacleAt: 10, poseAt: 6));
        var startY = f.Player.Position.Y;
        f.Host.Step(1);
        var layoutY = f.Player.Position.Y;
        f.Host.Step(1);
        var first = Placed(f, "Level_Block").Single();
        // The player rises during the layout frame, so the base height (block height less its
        // offset of 10) can only be bounded by the player's heights before and after it.
        Assert.InRange(first.Position.Y - 10, startY, layoutY + 0.001f);
        Assert.Equal(3, first.FindChild("piece")!.Position.X, 3);

        // At 60 frames a second this is just over a second, the time during which a new trigger
        // ignores the player.
        f.Host.Step(65);
        var trigger = Placed(f, "NewLevelTrigger").Single();
        f.Player.Position = trigger.Position;
        f.Host.Step(1);
        var touchedAt = f.Player.Position.Y;
        f.Host.Step(3);
        var second = Placed(f, "Level_Block").OrderBy(o => o.Position.Y).Last();
        // 15 is the obstacle's offset of 10 plus the 5 added after the first level. The 0.2 allows
        // for the player's rise between touch and layout.
        Assert.InRange(second.Position.Y - 15 - touchedAt, -0.001f, 0.2f);
    }

    /// <summary>
    /// With 4 and 9 the pose is higher, so the trigger stands 10 above the pose. At 5 and 5 the
    /// heights can't tell the two apart; the X check shows that a tie goes to the pose.
    /// </summary>
    [Theory]
    [InlineData(10, 6, "obstacle")]
    [InlineData(4, 9, "pose")]
    [InlineData(5, 5, "pose")]
    public void TheEndTriggerStandsTenAboveTheHigherOfTheLastObstacleAndTheLastPose(float obstacleAt, float poseAt, string above)
    {
        var f = new RunFixture(RunFixture.World(obstacleAt: obstacleAt, poseAt: poseAt));
        f.Host.Step(3);
        var trigger = Placed(f, "NewLevelTrigger").Single();
        var obstacle = Placed(f, "Level_Block").Single();
        var pose = Placed(f, "AI_Pair").Single();
        var expected = above == "obstacle" ? obstacle.Position : pose.Position;
        Assert.Equal(expected.Y + 10, trigger.Position.Y, 3);
        Assert.Equal(expected.X, trigger.Position.X, 3);
        Assert.Equal(f.Player.Position.Z, trigger.Position.Z, 3);
    }

    [Theory]
    [InlineData("AI_Pair", 2)]
    [InlineData("Knife_2_2_2", 0)]
    public void FiguresSpawnOnEveryAnchorExceptOnTheKnifePose(string pose, int figures)
    {
        var f = new RunFixture(RunFixture.World(pose: pose));
        f.Host.Step(3);
        Assert.Equal(figures, f.Spawned.Count);
        var placed = Placed(f, pose).Single();
        Assert.All(placed.Children, a => Assert.Equal(f.Player.Position.Z, a.Position.Z, 3));
        // Figures are direct children of "Traps", tagged "AI", and not children of the pose whose
        // anchors they spawn on.
        var ai = f.Runtime.Find("Traps")!.Children.Where(c => c.Tag == "AI").ToList();
        Assert.Equal(figures, ai.Count);
        Assert.All(ai, a => Assert.Same(f.Runtime.Find("Ground"), a.GetComponent<AI>()!.Ground));
    }

    [Fact]
    public void TheTriggerIgnoresItsFirstSecondAndObjectsThatAreNotThePlayer()
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(3);
        var trigger = Placed(f, "NewLevelTrigger").Single();
        f.Player.Position = trigger.Position;
        // Thirteen frames in all, well within the trigger's first second, so the touch must not
        // count.
        f.Host.Step(10);
        Assert.Equal(0, f.Generator.LevelId);

        var stranger = f.Runtime.ActiveScene.Create("stranger", tag: "Obstacle");
        stranger.AddComponent<Engine.Physics.CollisionBox>();
        stranger.Position = new Vector3(0, -50, 0);
        // Takes the trigger past its first second while the stranger waits far below. After that,
        // only not being the player can explain why its touch is ignored.
        f.Host.Step(70);
        stranger.Position = trigger.Position;
        f.Host.Step(5);
        Assert.Equal(0, f.Generator.LevelId);
    }

    [Fact]
    public void AContinueLaysTheSameLevelOutAgainWithNothingLeftFromBefore()
    {
        var f = new RunFixture(RunFixture.World(), seed: 3);
        f.Host.Step(3);
        var level = f.PassLevel();
        // Copied to a list, so the old objects can still be checked once the continue has taken
        // them out of "Traps".
        var before = f.Runtime.Find("Traps")!.Children.ToList();
        Assert.Equal("2\\16", f.Hud.LevelText);

        f.Controller.Die();
        Assert.True(f.Hud.ResultUI!.IsOpen);
        f.Hud.ResultUI.Continue_OnClick();
        f.Host.Step(3);

        Assert.Equal(1, f.Generator.LevelId);
        Assert.Equal(level, f.Generator.SelectedLevel[^1]);
        // Still two picks: a continue lays out the last one again and adds none.
        Assert.Equal(2, f.Generator.SelectedLevel.Count);
        Assert.Equal("2\\16", f.Hud.LevelText);
        // Objects tagged "AI" are exempt from this check; the others must be gone.
        Assert.All(before, o => Assert.False(o.Exists() && o.Tag != "AI", $"{o.Name} is left from before"));
        Assert.Single(Placed(f, "NewLevelTrigger"));
        Assert.False(f.Hud.ResultUI.IsOpen);
        Assert.True(f.Host.StepUntil(() => f.Runtime.Clock.Scale == 1, 200), "the get-ready count ends");
    }

    [Fact]
    public void AWholeRunWithoutDeathsRisesThroughEveryLevelToTheFinish()
    {
        var f = new RunFixture(RunFixture.World(obstacleAt: 4, poseAt: 2), seed: 11);
        // Up to 10,800 frames, three minutes at 60 a second, for sixteen levels climbed without
        // help.
        Assert.True(f.Host.StepUntil(() => f.Manager.FinishUi!.IsOpen, 60 * 60 * 3));
        Assert.Equal(16, f.Generator.SelectedLevel.Count);
        Assert.True(f.Player.ActiveSelf);
    }
}
