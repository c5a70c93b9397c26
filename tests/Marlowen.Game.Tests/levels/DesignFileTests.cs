/*
 * Runs a table of damaged worlds through opening, declining and confirming a save, then checks how
 * refusal messages are grouped. Each Case pairs a Damage action with the message expected and the
 * level indexes it changes, and may add a check of the saved file. The theory writes the damaged
 * text to the target, saves over it through the keys and reads it back. Levels outside Touched
 * must equal a freshly read shipped world, so a new case has to list each index its damage
 * changes.
 */
using System.Globalization;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.levels;

/// <summary>
/// Opening and saving files the designer cannot keep exactly: it says what it would lose when the file opens, and
/// writes over the file only once told to; what it keeps is kept as it was.
/// </summary>
public sealed class DesignFileTests
{
    /// <summary>A damage done to the shipped world, what the designer must say of it, and what the saved file must then hold.</summary>
    private sealed record Case(Action<DesignerToolReferences.WorldObj> Damage, string? Told, int[] Touched, Action<DesignerToolReferences.WorldObj, DesignerToolReferences.WorldObj>? Saved = null, string? Refused = null);

    /// <summary>
    /// The key names the case in the test run. Touched holds indexes from zero while the messages
    /// count from one, so index 16 is "level 17". A null Told means that opening reports no loss.
    /// In the 1e39 case the number exceeds the range of float and parses as infinity, so that
    /// obstacle cannot be kept.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["the shipped world"] = new(_ => { }, null, []),
        ["a 17th level"] = new(
            w => w.levels.Add(Copy(w.levels[3])),
            "the file has 17 levels and the game plays 16: saving drops level 17 (5 obstacles and 2 AI poses)",
            [16],
            (_, saved) => Assert.Equal(16, saved.levels.Count)),
        ["4 obstacles and 1 height"] = new(
            w => w.levels[2].prefabDistances.RemoveRange(1, 3),
            "level 3 has 4 obstacles but 1 height: obstacles 2 to 4 are shown at the level's start and saved at height 0",
            [2],
            (w, saved) =>
            {
                Assert.Equal(4, saved.levels[2].prefabIDs.Count);
                // Removing three of the four heights leaves one, which belongs to obstacle 1. The
                // other three are saved at 0 and sort ahead of it, giving 0, 0, 0 and then the
                // surviving height.
                Assert.Equal([0, 0, 0, w.levels[2].prefabDistances[0]], saved.levels[2].prefabDistances);
            }),
        ["more heights than obstacles"] = new(
            w => w.levels[3].prefabDistances.AddRange([50, 60]),
            "level 4 has 5 obstacles but 7 heights: saving drops the 2 heights with no obstacle",
            [3],
            (w, saved) => Assert.Equal(w.levels[3].prefabDistances.Take(5), saved.levels[3].prefabDistances)),
        ["an obstacle at 1e39"] = new(
            w => w.levels[4].prefabDistances[0] = float.Parse("1e39", CultureInfo.InvariantCulture),
            "level 5: obstacle 1 'Level_",
            [4],
            (w, saved) => Assert.Equal(w.levels[4].prefabIDs.Skip(1), saved.levels[4].prefabIDs)),
        ["a pose below its level"] = new(
            w => w.levels[6].aiDistances[0] = -3,
            "level 7: AI pose 1 '",
            [6],
            (w, saved) => Assert.Equal(w.levels[6].aiPosesIDs.Skip(1), saved.levels[6].aiPosesIDs)),
        ["heights out of order"] = new(
            w => (w.levels[7].prefabDistances[0], w.levels[7].prefabDistances[1]) = (w.levels[7].prefabDistances[1], w.levels[7].prefabDistances[0]),
            "level 8: the obstacles are not in height order (obstacle 2 is below obstacle 1); saving puts them in order",
            [7],
            (w, saved) => Assert.Equal(w.levels[7].prefabDistances.Order(), saved.levels[7].prefabDistances)),
        ["a height finer than a thousandth"] = new(
            w => w.levels[8].prefabDistances[0] += 0.0004f,
            "level 9: obstacle 1 '",
            [8],
            (w, saved) => Assert.Equal(LevelBuilder.Tidy(w.levels[8].prefabDistances[0]), saved.levels[8].prefabDistances[0])),
        ["12 levels"] = new(
            w => w.levels.RemoveRange(12, 4),
            null,
            [],
            Refused: "levels 13 to 16 have no obstacle"),
    };

    /// <summary>
    /// The theory receives just the names and looks the case up again, because a Case holds
    /// delegates.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void AFileTheDesignerCannotKeepExactlySaysWhatItWouldLoseAndIsSavedOverOnlyWhenConfirmed(string name)
    {
        var c = Cases[name];
        var world = Shipped();
        c.Damage(world);
        using var f = new DesignFixture(world);
        // The damaged world's text becomes the existing target, so a declined or refused save can
        // be checked against it.
        var before = WorldFile.ToText(world);
        File.WriteAllText(f.Path, before);
        var overlay = f.Editor.Overlay!;

        // Two cases have no Told: the shipped world, and the 12 levels, which lose nothing yet
        // cannot be saved.
        if (c.Told is null)
        {
            Assert.False(overlay.MessageOpen, overlay.MessageText.Text);
            Assert.Empty(f.Session.Losses);
        }
        else
        {
            // Said when the file opens, as the one thing wrong with it.
            Assert.True(overlay.MessageOpen);
            Assert.Contains(c.Told, overlay.MessageText.Text, StringComparison.Ordinal);
            Assert.Single(f.Session.Losses);
            f.Key(InputKey.Enter);

            // Saving asks first; declining leaves the file as it was.
            f.Key(InputKey.S, control: true);
            Assert.True(overlay.IsAsking);
            Assert.Contains(c.Told, overlay.MessageText.Text, StringComparison.Ordinal);
            // Enter answers the question with no, and Y further down answers yes. The declined
            // save then leaves the loss as the single entry in Refusal.
            f.Key(InputKey.Enter);
            Assert.False(overlay.MessageOpen);
            Assert.Equal(before, File.ReadAllText(f.Path));
            Assert.Contains(c.Told, f.Editor.Refusal.Single(), StringComparison.Ordinal);

            f.Key(InputKey.S, control: true);
            f.Key(InputKey.Y);
        }
        // Here Refused just selects the branch, and the full pair of lines is spelled out below.
        // With 12 levels of 16, the last four lack both obstacles and poses, so each lack is
        // reported once for 13 to 16.
        if (c.Refused is not null)
        {
            f.Key(InputKey.S, control: true);
            Assert.Equal(["levels 13 to 16 have no obstacle", "levels 13 to 16 have no AI pose"], f.Editor.Refusal);
            Assert.Equal(before, File.ReadAllText(f.Path));
            return;
        }
        // The shipped world is the one case left without a Told, and it must save without a
        // question.
        if (c.Told is null)
        {
            f.Key(InputKey.S, control: true);
        }

        Assert.False(overlay.MessageOpen, overlay.MessageText.Text);
        Assert.False(f.Session.HasUnsavedEdits);
        var saved = WorldFile.Parse(File.ReadAllText(f.Path), out _)!;
        Assert.Empty(WorldFile.Problems(saved, f.Builder.levelReferences));
        // The check receives the damaged world first, so its expected values are worked out from
        // what the file held before the save.
        c.Saved?.Invoke(world, saved);
        // Every level the damage did not touch is saved as shipped.
        var shipped = Shipped();
        // Both sides are turned into text one level at a time, which points a failure at a single
        // level.
        for (var i = 0; i < WorldFile.LevelCount; i++)
        {
            if (!c.Touched.Contains(i))
            {
                Assert.Equal(WorldFile.ToText(new() { levels = [shipped.levels[i]] }), WorldFile.ToText(new() { levels = [saved.levels[i]] }));
            }
        }
        // The file now holds what the designer shows: the next save asks nothing.
        f.Key(InputKey.S, control: true);
        Assert.False(overlay.MessageOpen);
    }

    [Fact]
    public void RefusedSavesNameTheLevelsOnceForWhatManyShare()
    {
        var problems = Enumerable.Range(1, WorldFile.LevelCount).SelectMany(n => new[] { $"level {n} has no obstacle", $"level {n} has no AI pose" })
            .Append("level 2: no obstacle template named 'X'").ToList();
        // A problem shared by all the levels becomes "every level", groups keep the order in which
        // they first appear, and a problem unlike the others stays as it is.
        Assert.Equal(["every level has no obstacle", "every level has no AI pose", "level 2: no obstacle template named 'X'"], DesignFidelity.Grouped(problems));
        // Neighbours 1 and 2 stay a plain list, while the three in a row 5, 6 and 7 become "5 to
        // 7". A single level keeps its "has".
        Assert.Equal(["levels 1, 2 and 5 to 7 have no AI pose", "level 9 has no obstacle"],
            DesignFidelity.Grouped(["level 1 has no AI pose", "level 2 has no AI pose", "level 5 has no AI pose", "level 6 has no AI pose", "level 7 has no AI pose", "level 9 has no obstacle"]));
    }

    /// <summary>
    /// Each call reads through a new runtime, so the damage done to one world does not reach the
    /// copy used for comparison.
    /// </summary>
    private static DesignerToolReferences.WorldObj Shipped()
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        return WorldFile.Read(runtime.Assets, out _)!;
    }

    /// <summary>
    /// Builds new lists, so the added 17th level shares none with level 4 and a change to one
    /// leaves the other alone.
    /// </summary>
    private static DesignerToolReferences.LevelJsonObj Copy(DesignerToolReferences.LevelJsonObj l) => new()
    {
        prefabIDs = [.. l.prefabIDs],
        prefabDistances = [.. l.prefabDistances],
        aiPosesIDs = [.. l.aiPosesIDs],
        aiDistances = [.. l.aiDistances],
    };
}
