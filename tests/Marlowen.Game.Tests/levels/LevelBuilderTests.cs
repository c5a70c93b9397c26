/*
 * Checks where LevelBuilder puts obstacles, poses, figures, end lines and the starting marker for
 * a given world. BuilderFixture lays the world out when it is constructed, so most tests build one
 * and read positions straight away. Two views are covered: the spaced one, which stacks each
 * obstacle on the one before, and the as-played one, which takes distances from the start of the
 * level.
 */
using System.Numerics;

namespace Marlowen.Game.Tests.levels;

public class LevelBuilderTests
{
    /// <summary>
    /// Traces of the rows: 20 + 3 = 23, 23 + 5 + 4 = 32, 32 + 5 + 2 = 39. For the moving group the
    /// step is 10 in place of 5, so 21 + 10 + 2 = 33, and its last part at 36 is the reference for
    /// 36 + 5 + 3 = 44. In the last row the first level ends at 39, so the next one starts at 39 +
    /// 20 + 4 = 63, then 63 + 5 + 1 = 69.
    /// </summary>
    public static TheoryData<string, DesignerToolReferences.WorldObj, int, float[]> SpacedHeights => new()
    {
        {
            "three plain obstacles: 20 + 3, then 5 + 4 and 5 + 2 above the one before",
            BuilderFixture.World((["Level_A", "Level_A", "Level_A"], [3, 4, 2], [], [])), 0, [23, 32, 39]
        },
        {
            "a moving group: 10 more above the reference, and its last part (3 above it) is the next reference",
            BuilderFixture.World((["Level_A", "Level_M", "Level_A"], [1, 2, 3], [], [])), 0, [21, 33, 44]
        },
        {
            "a later level starts 20 + its first distance above the end trigger, which stands at the last obstacle",
            BuilderFixture.World((["Level_A", "Level_A", "Level_A"], [3, 4, 2], [], []), (["Level_A", "Level_A"], [4, 1], [], [])), 1, [63, 69]
        },
    };

    [Theory]
    [MemberData(nameof(SpacedHeights))]
    public void TheSpacedViewStacksObstaclesOnTheOneBefore(string why, DesignerToolReferences.WorldObj world, int level, float[] heights)
    {
        var f = new BuilderFixture(world, spaced: true);
        Assert.True(heights.SequenceEqual(f.ObstacleHeights(level)), $"{why}: {string.Join(", ", f.ObstacleHeights(level))}");
        // After a layout LevelId rests on the last level's zero-based index.
        Assert.Equal(world.levels.Count - 1, f.Builder.LevelId);
    }

    /// <summary>
    /// In this view the poses' own distances, 50 and 60, are not used: each pose takes the height
    /// of the obstacle with the same index, 23 and 32. The AI_P template yields two figures and
    /// Knife_2_2_2 none.
    /// </summary>
    [Fact]
    public void TheSpacedViewStandsEachPoseOnItsObstacleAndSpawnsFiguresAtItsAnchors()
    {
        var f = new BuilderFixture(BuilderFixture.World((["Level_A", "Level_A"], [3, 4], ["AI_P", "Knife_2_2_2"], [50, 60])), spaced: true);
        var poses = f.Builder.Placed.Where(p => p.Pose).OrderBy(p => p.Index).ToList();
        Assert.Equal(new[] { 23f, 32f }, poses.Select(p => p.Obj.Position.Y));
        Assert.Equal(2, poses[0].Figures.Count);
        Assert.Empty(poses[1].Figures);
        Assert.All(poses[0].Figures, fig => Assert.Equal(23, fig.Position.Y, 3));
    }

    /// <summary>
    /// Level 0 starts at 0 and its highest entry is 7, so it ends at 17. Level 1 counts from there:
    /// obstacle 17 + 2 = 19, pose 17 + 9 = 26. The pose is the highest entry this time, so the end
    /// line is at 36. Depth comes from the player's Z, 0.5.
    /// </summary>
    [Fact]
    public void AsPlayedEachLevelStartsAtTheEndLineBelowAndEndsTenAboveItsHighestEntry()
    {
        var world = BuilderFixture.World(
            (["Level_A", "Level_A"], [3, 7], ["AI_P"], [5]),
            (["Level_A"], [2], ["AI_P"], [9]));
        var f = new BuilderFixture(world, playerAt: new Vector3(0, 0, 0.5f));
        Assert.Equal(new[] { 3f, 7f }, f.ObstacleHeights(0));
        Assert.Equal(new[] { 19f }, f.ObstacleHeights(1));
        Assert.Equal(new[] { 17f, 36f }, f.Builder.EndLines.Select(e => e.Position.Y));
        Assert.Equal(new[] { 0f, 17f }, f.Builder.LevelStarts);
        var pose = f.Builder.Placed.Single(p => p.Pose && p.Level == 1);
        Assert.Equal(26, pose.Obj.Position.Y, 3);
        Assert.All(pose.Figures, fig => Assert.Equal(0.5f, fig.Position.Z, 3));
        Assert.All(f.Builder.Placed.Where(p => !p.Pose), p => Assert.Equal(0.5f, p.Obj.Position.Z, 3));
    }

    /// <summary>
    /// The marker takes the player's height and a depth 15 less than the player's, but X stays 0
    /// although the player stands at 2.
    /// </summary>
    [Fact]
    public void TheStartingPointMarkerStandsAtThePlayersHeightInFrontOfItUnderTheCourse()
    {
        var f = new BuilderFixture(BuilderFixture.World((["Level_A"], [3], ["AI_P"], [1])), playerAt: new Vector3(2, 4, 1));
        var marker = f.Builder.StartingPoint!;
        Assert.Equal(LevelBuilder.StartingPointName, marker.Name);
        Assert.Same(f.Traps.Parent, marker.Parent);
        Assert.Equal(new Vector3(0, 4, 1 - 15), marker.Position);
        Assert.Equal(10 - 4, f.Builder.GetStartingPointY());
    }

    /// <summary>
    /// A skipped name takes its own distance with it, so the last obstacle stays at 4 rather than
    /// moving to 2. "level_a" counts as missing because names are case-sensitive.
    /// </summary>
    [Fact]
    public void NamesWithoutATemplateAreLeftOutWithTheirHeightsAndListed()
    {
        var f = new BuilderFixture(BuilderFixture.World((["Level_A", "Level_Gone", "level_a", "Level_A"], [1, 2, 3, 4], ["AI_Gone", "AI_P"], [5, 6])));
        Assert.Equal(new[] { 1f, 4f }, f.ObstacleHeights(0));
        Assert.Equal(6, f.Builder.Placed.Single(p => p.Pose).Obj.Position.Y, 3);
        Assert.Equal(3, f.Builder.Missing.Count);
        Assert.All(f.Builder.Missing, m => Assert.StartsWith("level 1:", m, StringComparison.Ordinal));
        Assert.Contains(f.Builder.Missing, m => m.Contains("'level_a'", StringComparison.Ordinal));
    }

    [Fact]
    public void LayingOutAgainReplacesTheLastLayoutInsteadOfAddingToIt()
    {
        var f = new BuilderFixture(BuilderFixture.World((["Level_A", "Level_M"], [1, 2], ["AI_P"], [1])));
        // Copied to a separate list, so the first layout's objects can still be checked after the
        // builder lays out again.
        var first = f.Builder.InstantiatedObjectsList.ToList();
        f.Builder.GoBackLevel();
        f.Host.Step();
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Equal(first.Count, f.Builder.InstantiatedObjectsList.Count);
        Assert.Equal(2, f.Traps.Children.Count(c => c.Name.StartsWith("Level_", StringComparison.Ordinal)));
    }
}
