/*
 * Plays the in-game scene without a window under seeded random input, lets leaving the scene save
 * the run as a tape, and replays that tape through ReplayCheck to see that it ends the same way.
 * Record is the shared driver, used by other test classes too, and returns the newest tape in a
 * folder. The last two tests play nothing: they build small tapes by hand and check what
 * ReplayLibrary keeps, finishes or removes. The replay folder and the requested start level are
 * static, so both are set before the scene loads.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;

namespace Marlowen.Game.Tests.replay;

public sealed class ReplayTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-replays");

    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so this and Dispose put a
    /// session reset on both sides of every one, and each has a temporary folder of its own.
    /// </summary>
    public ReplayTests() => ReplaySession.Reset();

    public void Dispose()
    {
        ReplaySession.Reset();
        ReplaySession.Folder = null;
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// Plays the shipped run with an uneven frame rate and a zigzag drag, taking <paramref name="continues"/> continues,
    /// until the run is over; then leaves it, which keeps the recording.
    /// </summary>
    private ReplayTape PlayAndRecord(int seed, int continues = 0, int maxSeconds = 90) => Record(folder.FullName, seed, continues, maxSeconds);

    /// <summary>
    /// Drives one run frame by frame. The seed fixes frame times, drag and presses, so the same
    /// arguments feed the game the same input. The length is counted in frames, not in time: 90
    /// gives at most 90 * 60 = 5400 passes of the loop, and as a frame lasts between 1/50 and 1/89
    /// of a second, that is on average somewhat less than 90 seconds of play.
    /// </summary>
    internal static ReplayTape Record(string folder, int seed, int continues = 0, int maxSeconds = 90, int? startLevel = null)
    {
        ReplaySession.Folder = folder;
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.Register("Left", static _ => { });
        // Has to be set before the scene loads, because the load uses it up. Writing null also
        // clears a request left over from before.
        LevelGenerator.RequestedStart = startLevel;
        host.Runtime.LoadSceneNow("InGame");
        var rng = new Random(seed);
        var x = 270f;
        host.Press(x, 300);
        for (var frame = 0; frame < maxSeconds * 60; frame++)
        {
            host.FrameTime = 1f / rng.Next(50, 90);
            // Moves at most 18 units to either side in a frame, as Next leaves out its upper
            // bound, and keeps the finger between 40 and 500.
            x = Math.Clamp(x + rng.Next(-18, 19), 40, 500);
            host.MoveTo(x, 280 + rng.Next(0, 60));
            if (rng.Next(200) == 0)
            {
                host.Release();
            }
            else if (rng.Next(30) == 0)
            {
                host.Press(x, 300);
            }
            host.Step();
            if (InGameUIScript.instance?.ResultUI is { IsOpen: true } result)
            {
                // The count falls at each result screen. With continues = 1 the first screen
                // compares 1 and resumes, the second compares 0 and ends the loop; with 0 the
                // first screen ends it.
                if (continues-- <= 0)
                {
                    break;
                }
                host.Step(10);
                result.Resume();
            }
        }
        // Leaving the in-game scene is what saves the tape, so this must come before the folder is
        // read. Index 0 is the newest run.
        host.Runtime.LoadSceneNow("Left");
        var file = ReplayLibrary.Last(folder)[0];
        return ReplayTapeFile.Load(file);
    }

    /// <summary>
    /// The rows cover no continue, one continue, and a run dropped after 4 * 60 = 240 frames.
    /// Asking for more than 100 frames and at least one Check mark keeps the comparison from
    /// passing on a nearly empty tape.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 90)]
    [InlineData(2, 1, 90)]
    [InlineData(6, 0, 4)] // left while still alive, as when the window closes mid-run
    public void ARecordedRunPlaysAgainToTheSameEnd(int seed, int continues, int seconds)
    {
        var tape = PlayAndRecord(seed, continues, seconds);
        Assert.True(tape.Frames.Count > 100, $"only {tape.Frames.Count} frames were recorded");
        Assert.Equal(continues, tape.Marks.Count(m => m.Kind == TapeMarkKind.Continue));
        Assert.Contains(tape.Marks, m => m.Kind == TapeMarkKind.Check);

        var outcome = ReplayCheck.Run(tape);
        // A tape can fail in three ways, checked in turn: it is not accepted for replay, the
        // replay leaves the recording on the way, or it ends with another score or level.
        Assert.Null(outcome.Refused);
        Assert.Null(outcome.PartedAt);
        Assert.Equal((tape.Score, tape.Level), (outcome.Score, outcome.Level));
        Assert.True(outcome.Matches(tape));
    }

    [Fact]
    public void ARunPlayedWithAStickAndTheKeysIsRecordedAsADragAndPlaysAgainToTheSameEnd()
    {
        ReplaySession.Folder = folder.FullName;
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.Register("Left", static _ => { });
        host.Runtime.LoadSceneNow("InGame");
        var rng = new Random(11);
        InputKey[] keys = [InputKey.Left, InputKey.Right, InputKey.A, InputKey.D, InputKey.Up, InputKey.S];
        InputKey? held = null;
        for (var frame = 0; frame < 40 * 60 && InGameUIScript.instance?.ResultUI is not { IsOpen: true }; frame++)
        {
            host.FrameTime = 1f / rng.Next(50, 90);
            // Frame 0 meets this too, so there is input from the start; after that a new choice is
            // made every 45 frames.
            if (frame % 45 == 0)
            {
                // Turns between the stick (a tilt anywhere in its circle) and one key held.
                if (held is { } k)
                {
                    host.Key(k, false);
                }
                held = null;
                // The held key is let go and the stick centred before the next choice, so the two
                // never steer together.
                host.Tilt(Vector2.Zero);
                if (rng.Next(2) == 0)
                {
                    host.Tilt(new Vector2((float)((rng.NextDouble() * 2) - 1), (float)((rng.NextDouble() * 2) - 1)));
                }
                else
                {
                    held = keys[rng.Next(keys.Length)];
                    host.Key(held.Value, true);
                }
            }
            host.Step();
        }
        host.Runtime.LoadSceneNow("Left");
        var tape = ReplayTapeFile.Load(ReplayLibrary.Last(folder.FullName)[0]);
        // Steering by stick or key has to reach the tape as a pressed pointer with a changing X.
        // More than 20 distinct values rule out a drag that was recorded but hardly moved.
        Assert.Contains(tape.Frames, f => f.Pressed);
        Assert.True(tape.Frames.Select(f => f.X).Distinct().Count() > 20, "the drag moved");
        Assert.True(ReplayCheck.Run(tape).Matches(tape));
    }

    /// <summary>
    /// Checks the requested level from both sides: the tape carries it into the replay, while the
    /// request itself serves a single load.
    /// </summary>
    [Fact]
    public void ARunStartedFromTheLevelSelectOpensWithThatLevelOnceAndReplaysSo()
    {
        var tape = Record(folder.FullName, seed: 9, maxSeconds: 6, startLevel: 4);
        Assert.Equal(4, tape.StartLevel);
        Assert.Null(LevelGenerator.RequestedStart);
        Assert.True(ReplayCheck.Run(tape).Matches(tape));

        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        LevelGenerator.RequestedStart = 4;
        host.Runtime.LoadSceneNow("InGame");
        host.Step(3);
        Assert.Equal(4, LevelGenerator.Instance!.SelectedLevel[0]);
        // The next plain run opens with the first level again.
        host.Runtime.LoadSceneNow("InGame");
        // Nothing was requested for this load, so index 0 is expected; a request that outlived its
        // load would give 4 again.
        host.Step(3);
        Assert.Equal(0, LevelGenerator.Instance!.SelectedLevel[0]);
    }

    /// <summary>
    /// A List replaces its array only when its count would pass its capacity, so an unchanged
    /// capacity over 600 frames shows that neither list had to grow during play.
    /// </summary>
    [Fact]
    public void TheTapeGrowsOnlyWhenALevelIsLaidOutNeverInAPlayedFrame()
    {
        ReplaySession.Folder = folder.FullName;
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.LoadSceneNow("InGame");
        host.Press(270, 300);
        host.Step(5);
        var tape = RunRecording.Instance!.Tape!;
        var (frames, marks) = (tape.Frames.Capacity, tape.Marks.Capacity);
        host.Step(600);
        // Shows that marks really were added in those frames; without this the capacity check
        // below could pass on an idle recording.
        Assert.True(tape.Marks.Count > 10, $"{tape.Marks.Count} marks");
        Assert.Equal((frames, marks), (tape.Frames.Capacity, tape.Marks.Capacity));

        // Minutes later the room is nearly used up: the next level's layout makes more, before the frames need it.
        tape.Frames.AddRange(Enumerable.Repeat(tape.Frames[^1], tape.Frames.Capacity - tape.Frames.Count - 3));
        // The fill above leaves exactly three free slots: with a capacity of 1000 and 605 frames
        // it adds 392 and stops at 997. The two steps below fit into those three, so the free room
        // can reach RoomFrames only if the new layout reserves it.
        LevelGenerator.Instance!.NewLevel(true);
        host.Step(2);
        Assert.True(tape.Frames.Capacity - tape.Frames.Count >= RunRecording.RoomFrames, $"{tape.Frames.Count} of {tape.Frames.Capacity}");
        // Marks need far fewer slots than frames: one for every CheckEvery frames of the reserved
        // room.
        Assert.True(tape.Marks.Capacity - tape.Marks.Count >= RunRecording.RoomFrames / RunRecording.CheckEvery);
    }

    [Fact]
    public void AFirstRunsTutorialTakesTheSameFirstTapInTheReplayWhateverTheProfileSays()
    {
        using var profile = new GameFixture();
        var tape = PlayAndRecord(5);
        Assert.True(tape.Tutorial);
        // The tutorial is seen by now: only the recording says that the replay opens with it.
        Assert.Equal("1", GameManager.Scurity.Reading(MetaData.ConstVariable.Tutorial.TutorialInGame));
        Assert.True(ReplayCheck.Run(tape).Matches(tape));
    }

    /// <summary>
    /// Each field is changed alone and put back before the next, so a refusal can only come from
    /// the one under test. A false score is found differently, by playing the tape and comparing
    /// the end.
    /// </summary>
    [Fact]
    public void ARecordingFromAnotherVersionOrCourseIsRefusedAndAFalseClaimFound()
    {
        var tape = PlayAndRecord(3);
        var digest = tape.WorldDigest;

        tape.GameVersion = "0.0.1";
        Assert.Contains("version 0.0.1", ReplayCheck.Run(tape).Refused);
        tape.GameVersion = ReplaySession.GameVersion;

        tape.WorldDigest = new string('0', 64);
        Assert.Contains("another course", ReplayCheck.Run(tape).Refused);
        tape.WorldDigest = digest;

        tape.Score += 50;
        var outcome = ReplayCheck.Run(tape);
        Assert.False(outcome.Matches(tape));
        // The replay reports what it earned, not what the tape claims: a run of 120 altered to 170
        // still ends at 120.
        Assert.Equal(tape.Score - 50, outcome.Score);
    }

    [Fact]
    public void TheBestRunAndTheLastTenAreKept()
    {
        ReplaySession.Folder = folder.FullName;
        for (var i = 0; i < 12; i++)
        {
            // The times lie one second apart, which gives the runs a clear order. The best score
            // comes at i = 4, so the seven lower runs after it must not take its place as best.
            ReplayLibrary.Keep(new ReplayTape { Score = i == 4 ? 900 : i, RecordedAt = new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc), Frames = { default(TapeFrame) } });
        }
        Assert.Equal(ReplayLibrary.LastKept, ReplayLibrary.Last(folder.FullName).Count);
        Assert.Equal(900, ReplayTapeFile.Load(ReplayLibrary.BestPath!).Score);
    }

    [Fact]
    public void RecordingsAKillLeftUnnamedAreFinishedWhenCompleteAndRemovedWhenCutShort()
    {
        var dir = folder.FullName;
        ReplayTape Tape(int score, int second) =>
            new() { Score = score, RecordedAt = new DateTime(2026, 1, 1, 0, 0, second, DateTimeKind.Utc), Frames = { default(TapeFrame), default(TapeFrame) } };
        // Writes a tape under the name an interrupted save would leave. With cutTo only the first
        // bytes are written, which makes a recording that stops partway.
        void Leave(string name, ReplayTape tape, int? cutTo = null)
        {
            var bytes = ReplayTapeFile.ToBytes(tape);
            File.WriteAllBytes(Path.Combine(dir, name), cutTo is { } n ? bytes[..n] : bytes);
        }
        ReplaySession.Folder = dir;
        ReplayLibrary.Keep(Tape(100, 1));
        var kept = ReplayLibrary.Last(dir)[0];
        // One leftover for each case: a run whose finished file already exists, a complete run, a
        // run cut short, and a best that beats the 100 kept above.
        Leave(Path.GetFileName(kept) + ".tmp", Tape(100, 1));
        Leave("run-20260101-000002-000.mrun.tmp", Tape(300, 2));
        Leave("run-20260101-000003-000.mrun.tmp", Tape(400, 3), cutTo: 40);
        Leave("best.mrun.tmp", Tape(300, 2));

        using var log = new LogCapture();
        ReplayLibrary.FinishLeftovers(dir);

        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // The list is newest first, so the finished run of second 2 stands before the one kept at
        // second 1. The duplicate leftover has not added an entry.
        Assert.Equal([Path.Combine(dir, "run-20260101-000002-000.mrun"), kept], ReplayLibrary.Last(dir));
        Assert.Equal(300, ReplayTapeFile.Load(Path.Combine(dir, "run-20260101-000002-000.mrun")).Score);
        Assert.Equal(300, ReplayTapeFile.Load(ReplayLibrary.BestPath!).Score);
        Assert.Contains(log.Lines, l => l.Text.Contains("removed run-20260101-000003-000.mrun.tmp", StringComparison.Ordinal));

        // A leftover best that does not beat the best kept goes.
        Leave("best.mrun.tmp", Tape(200, 4));
        ReplayLibrary.FinishLeftovers(dir);
        Assert.Equal(300, ReplayTapeFile.Load(ReplayLibrary.BestPath!).Score);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
