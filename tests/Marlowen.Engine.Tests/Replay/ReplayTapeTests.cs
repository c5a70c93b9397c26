/*
 * Checks recordings from both ends: the file format and the live recording and playback.
 * SampleTape makes a repeatable tape, ReplayTapeFile turns it into bytes, and helpers cut or alter
 * those bytes to imitate older formats and damage. The later tests attach a TapeRecorder to a
 * host's Tap and compare what a Witness component saw with what it sees when a TapePlayer feeds a
 * second host. Frames in which the recorder's predicate is false are not taped, and much of the
 * checking concerns that gap.
 */
using System.Numerics;
using Marlowen.Engine.Replay;
using Marlowen.Engine.Tests.Core;

namespace Marlowen.Engine.Tests.Replay;

public class ReplayTapeTests
{
    /// <summary>
    /// The header gets distinct values that are not defaults, so a field that is lost or read in
    /// the wrong order shows up. A given seed and frame count always yield the same tape.
    /// </summary>
    private static ReplayTape SampleTape(int frames, int seed = 5)
    {
        var rng = new Random(seed);
        var tape = new ReplayTape
        {
            GameVersion = "1.2.3",
            WorldDigest = "abc",
            Seed = -42,
            Score = 1234,
            Level = 7,
            RecordedAt = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc),
            Shield = "shield3",
            Skin = "skin9",
            Tutorial = true,
            StartLevel = 3,
            Rules = 2,
            PlayerId = "A1B2C3D4E5F60708",
        };
        // The previous frame's state, from which the edges follow: up, down, down, up gives a
        // press on the second frame and a release on the fourth.
        var held = false;
        for (var i = 0; i < frames; i++)
        {
            var down = rng.Next(10) < 6;
            tape.Frames.Add(new TapeFrame
            {
                DeltaMicros = (uint)(16_000 + rng.Next(1_400)),
                X = (short)rng.Next(-200, 9000),
                Y = (short)rng.Next(short.MinValue, short.MaxValue),
                Held = down,
                Pressed = down && !held,
                Released = !down && held,
                Keys = (uint)(rng.Next(4) == 0 ? rng.Next(1 << 7) : 0),
            });
            held = down;
        }
        // With 0 or 1 frames the division puts the mark at 0, so even a tape without frames
        // carries one through the file.
        tape.Marks.Add(new TapeMark(frames / 2, TapeMarkKind.Continue));
        return tape;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5_000)]
    public void ATapeReadsBackExactly(int frames)
    {
        var tape = SampleTape(frames);
        var back = ReplayTapeFile.Read(new MemoryStream(ReplayTapeFile.ToBytes(tape)));
        Assert.Equal(
            (tape.GameVersion, tape.WorldDigest, tape.Seed, tape.Score, tape.Level, tape.RecordedAt, tape.Shield, tape.Skin, tape.Tutorial, tape.StartLevel, tape.Rules, tape.PlayerId),
            (back.GameVersion, back.WorldDigest, back.Seed, back.Score, back.Level, back.RecordedAt, back.Shield, back.Skin, back.Tutorial, back.StartLevel, back.Rules, back.PlayerId));
        Assert.Equal(tape.Frames, back.Frames);
        Assert.Equal(tape.Marks, back.Marks);
    }

    /// <summary>Where the rules number sits in a file of the present format: after the header's fields before it.</summary>
    private static int RulesOffset(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        // Skips the nine bytes before the first field; the tests below change the format number at
        // index 7 among them.
        r.ReadBytes(7 + 2);
        // Tuple elements are evaluated from left to right, so these reads must stay in the order
        // of the file. The strings carry their own lengths, which is why the offset has to be
        // found by reading.
        _ = (r.ReadString(), r.ReadString(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt64(), r.ReadString(), r.ReadString(), r.ReadBoolean(), r.ReadInt32());
        return (int)r.BaseStream.Position;
    }

    /// <summary>A file of format 2 (before runs named their player): the same header without the player.</summary>
    [Fact]
    public void AFormatTwoFileReadsWithNoPlayer()
    {
        var tape = SampleTape(300);
        var bytes = ReplayTapeFile.ToBytes(tape);
        // The rules number is a four-byte integer, and the player's id starts right behind it.
        var at = RulesOffset(bytes) + 4;
        // BinaryWriter puts the length in a single byte for strings under 128 bytes, and the id is
        // plain ASCII: 1 + 16 = 17 bytes to cut.
        var playerBytes = 1 + tape.PlayerId.Length;
        byte[] two = [.. bytes[..at], .. bytes[(at + playerBytes)..]];
        // The number must change along with the layout, since it tells the reader whether to
        // expect a player.
        two[7] = 2;
        var back = ReplayTapeFile.Read(new MemoryStream(two));
        Assert.Equal("", back.PlayerId);
        Assert.Equal((tape.Score, tape.Rules), (back.Score, back.Rules));
        Assert.Equal(tape.Frames, back.Frames);
    }

    /// <summary>A file of format 1 (before runs carried their rules): the same header without the rules number.</summary>
    private static byte[] FormatOne(ReplayTape tape)
    {
        var bytes = ReplayTapeFile.ToBytes(tape);
        var at = RulesOffset(bytes);
        // Leaves out just the four bytes of the rules number and joins the rest.
        byte[] one = [.. bytes[..at], .. bytes[(at + 4)..]];
        one[7] = 1;
        return one;
    }

    [Fact]
    public void AWholeFileOfTheFirstFormatIsRefusedWithWhy()
    {
        // Its run was computed with the maths of the machine it was made on: it cannot be played again the same.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayTapeFile.Read(new MemoryStream(FormatOne(SampleTape(300)))));
        Assert.Contains("from before runs played the same on every machine", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a name, a function that damages a good file, and words the message must
    /// contain. Cutting at 20 bytes ends inside the header: 9 bytes, then strings of 6 and 4 with
    /// their lengths, leave one byte of the first integer. Clearing the low byte of the rules
    /// number turns 2 into 0.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "not a Marlowen recording" },
        { "other file", _ => "{\"levels\":[]}"u8.ToArray(), "not a Marlowen recording" },
        { "newer format", b => { var c = (byte[])b.Clone(); c[7] = 9; return c; }, "format 9" },
        // Played with the maths of the machine it was made on: it would part from its recording on any other.
        { "format 1", b => { var c = (byte[])b.Clone(); c[7] = 1; return c; }, "from before runs played the same on every machine" },
        { "cut in the header", b => b[..20], "cut short" },
        { "no rules", b => { var c = (byte[])b.Clone(); c[RulesOffset(c)] = 0; return c; }, "rules 0" },
        { "cut in the frames", b => b[..(b.Length - 40)], "recording" },
        { "garbled frames", b => { var c = (byte[])b.Clone(); for (var i = c.Length - 60; i < c.Length; i++) { c[i] ^= 0x5A; } return c; }, "recording" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsRefusedWithAClearMessage(string what, Func<byte[], byte[]> damage, string says)
    {
        var bytes = damage(ReplayTapeFile.ToBytes(SampleTape(2_000)));
        // Whatever the damage, the reader must answer with its own exception type; an
        // end-of-stream or index error escaping from inside would fail here.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayTapeFile.Read(new MemoryStream(bytes)));
        Assert.True(e.Message.Contains(says, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var dir = Directory.CreateTempSubdirectory("marlowen-tape");
        // The runs folder does not exist yet, so Save has to create it.
        var path = Path.Combine(dir.FullName, "runs", "best.mrun");
        ReplayTapeFile.Save(SampleTape(10), path);
        ReplayTapeFile.Save(SampleTape(20, seed: 6), path);
        Assert.Equal(20, ReplayTapeFile.Load(path).Frames.Count);
        // A temporary file left beside the recording would make this two files.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        dir.Delete(recursive: true);
    }

    /// <summary>Writes what the game saw each frame: the step and the pointer.</summary>
    private sealed class Witness : Component
    {
        /// <summary>
        /// Tuples compare by value, so whole runs can be checked with one Equal.
        /// </summary>
        public readonly List<(float Dt, Vector2 At, bool Held, bool Pressed, bool Released, bool Space)> Seen = [];

        protected override void Tick()
        {
            ref readonly var p = ref Runtime.Input.Pointer;
            Seen.Add((Runtime.Clock.UnscaledDelta, p.Position, p.Held, p.Pressed, p.Released, Runtime.Input.KeyPressed(InputKey.Space)));
        }
    }

    /// <summary>
    /// The live run has 12 frames: 0 to 4 are taped, 5 to 8 fall in the pause, and 9 to 11 are
    /// taped again. The tape therefore holds 8 frames, and its one mark stands at index 5, before
    /// the first frame after the pause.
    /// </summary>
    [Fact]
    public void AReplayedTapeGivesTheGameWhatTheRecordedRunSaw()
    {
        // The recorder's lambda captures this variable, so assigning it between steps switches
        // taping on and off.
        var live = true;
        var host = Fixture.Empty(frameTime: 0.0171234f);
        var seen = Fixture.Add<Witness>(host);
        var recorder = new TapeRecorder(new ReplayTape(), () => live);
        host.Runtime.Tap = recorder;
        host.Press(10.03f, 20.49f);
        host.Step(3);
        host.Key(InputKey.Space, true);
        host.MoveTo(300.7f, 500.1f);
        host.Step(2);
        live = false; // a pause: not taped
        host.Release();
        host.Step(4);
        live = true;
        host.Key(InputKey.Space, false);
        host.Press(1, 2);
        host.Step(3);
        var recorded = seen.Seen.Where((_, i) => i < 5 || i >= 9).ToList();
        Assert.Equal(8, recorder.Tape.Frames.Count);
        // The step is 17123.4 microseconds, which the tape cannot hold as a whole number. The live
        // game must be given the rounded step too, or the replay would drift from it.
        Assert.Equal(TapeFrame.QuantiseDelta(0.0171234f) / 1e6f, recorded[0].Dt);

        // Where the run stood still the tape says so, and the first frame after it has the release the pause hid.
        Assert.Equal([new TapeMark(5, TapeMarkKind.Stood)], recorder.Tape.Marks);
        Assert.True(recorder.Tape.Frames[5].Pressed && !recorder.Tape.Frames[4].Released);

        var tape = ReplayTapeFile.Read(new MemoryStream(ReplayTapeFile.ToBytes(recorder.Tape)));
        // A very different frame time shows that the replay takes its steps from the tape and not
        // from the host.
        var replay = Fixture.Empty(frameTime: 0.5f);
        var again = Fixture.Add<Witness>(replay);
        var player = new TapePlayer(tape, () => true);
        replay.Runtime.Tap = player;
        replay.MoveTo(999, 999); // the host's own input is ignored while the tape plays
        // Eight taped frames and one standing frame make nine.
        replay.Step(9);
        Assert.True(player.Finished);
        // It stands one frame where the recording stood (no time, no press), and sees every recorded frame as recorded.
        Assert.Equal(1, player.StoodFrames);
        Assert.Equal(0f, again.Seen[5].Dt);
        Assert.False(again.Seen[5].Pressed || again.Seen[5].Released);
        // Index 5 is the standing frame, which has no counterpart among the recorded ones.
        Assert.Equal(recorded, again.Seen.Where((_, i) => i != 5));
    }

    /// <summary>
    /// The recorder must compare the pointer with the last taped frame, not with the last frame
    /// run; otherwise the edge would be lost in the gap, and the tape would show a held pointer
    /// that was never pressed.
    /// </summary>
    [Fact]
    public void APressOrReleaseMadeWhileNothingWasRecordedShowsInTheFirstFrameRecordedAfter()
    {
        var live = true;
        var host = Fixture.Empty();
        var recorder = new TapeRecorder(new ReplayTape(), () => live);
        host.Runtime.Tap = recorder;
        host.Step(2);
        live = false;
        host.Press(10, 10); // pressed and still held when the run goes on
        host.Step(3);
        live = true;
        host.Step(2);
        live = false;
        host.Release();
        host.Step(2);
        live = true;
        host.Step();
        var f = recorder.Tape.Frames;
        // Two idle frames, then the hidden press shown once and followed by a plain hold, then the
        // hidden release. The seven frames run during the two gaps are missing: 3 + 2 untaped,
        // with 2 + 2 + 1 taped around them.
        Assert.Equal(
            [(false, false, false), (false, false, false), (true, true, false), (true, false, false), (false, false, true)],
            f.Select(x => (x.Held, x.Pressed, x.Released)));
    }
}
