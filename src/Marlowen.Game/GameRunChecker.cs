using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Marlowen.Backend.Runs;
using Marlowen.Engine;
using Marlowen.Engine.Replay;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game;

/// <summary>
/// The backend's run checker made of the game itself: a recording is read by the game's reader and played by
/// <see cref="ReplayCheck"/>, each play a game apart, so any number run at once on their own threads. It takes the
/// runs of this build's version and course only, the ones it can play the same.
/// </summary>
public sealed class GameRunChecker : IRunChecker
{
    /// <summary>Frames taken by default: over two hours at 60 frames a second, half an hour at 240.</summary>
    public const int DefaultMaxFrames = 500_000;

    private readonly int maxFrames;
    private readonly Lazy<string?> course = new(CourseDigest, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <param name="maxFrames">Recordings of more frames are refused before their frames are decoded.</param>
    public GameRunChecker(int maxFrames = DefaultMaxFrames)
    {
        this.maxFrames = maxFrames > 0 ? maxFrames : DefaultMaxFrames;
    }

    /// <summary>The game version whose runs this checker takes.</summary>
    public static string Version => ReplaySession.GameVersion;

    public RunReading Read(ReadOnlyMemory<byte> file)
    {
        ReplayTape tape;
        try
        {
            using var s = MemoryMarshal.TryGetArray(file, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(file.ToArray(), writable: false);
            tape = ReplayTapeFile.Read(s, maxFrames);
        }
        catch (ReplayFormatException e)
        {
            return RunReading.Refuse(e.Message);
        }
        if (!string.Equals(tape.GameVersion, Version, StringComparison.Ordinal))
        {
            return RunReading.Refuse($"the run was recorded on game version {tape.GameVersion}; this server checks version {Version}");
        }
        if (course.Value is not { } digest)
        {
            return RunReading.Refuse("this server cannot read its own course, so it checks no runs");
        }
        if (!string.Equals(tape.WorldDigest, digest, StringComparison.Ordinal))
        {
            return RunReading.Refuse($"the run was played on another course (digest {Short(tape.WorldDigest)}); this server checks the course of version {Version} (digest {Short(digest)})");
        }
        return RunReading.Of(new RecordedRun(tape.PlayerId, tape.Score, tape.Level, tape.Seconds, ContentDigest(tape), tape.GameVersion, tape));
    }

    public RunReplayed Replay(RecordedRun run, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(run);
        var tape = (ReplayTape)run.Tape;
        var o = ReplayCheck.Run(tape, ct);
        return new RunReplayed(o.Score, o.Level, o.PartedAt, o.Frames, o.Refused);
    }

    /// <summary>What the run is, without its header: the seed, every frame and every mark.</summary>
    public static string ContentDigest(ReplayTape tape)
    {
        ArgumentNullException.ThrowIfNull(tape);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> b = stackalloc byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(b, tape.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], tape.Frames.Count);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], tape.Marks.Count);
        hash.AppendData(b[..12]);
        foreach (var f in tape.Frames)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b, f.DeltaMicros);
            BinaryPrimitives.WriteInt16LittleEndian(b[4..], f.X);
            BinaryPrimitives.WriteInt16LittleEndian(b[6..], f.Y);
            b[8] = (byte)((f.Held ? 1 : 0) | (f.Pressed ? 2 : 0) | (f.Released ? 4 : 0));
            BinaryPrimitives.WriteUInt32LittleEndian(b[9..], f.Keys);
            hash.AppendData(b[..13]);
        }
        foreach (var m in tape.Marks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, m.Frame);
            b[4] = (byte)m.Kind;
            BinaryPrimitives.WriteUInt32LittleEndian(b[5..], m.Value);
            hash.AppendData(b[..9]);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static string Short(string digest) => digest.Length > 12 ? digest[..12] : digest;

    /// <summary>The digest of the course this build ships, read once in a game apart.</summary>
    private static string? CourseDigest() => GameSession.Apart(() =>
    {
        var assets = new AssetLibrary();
        GameContent.RegisterAssets(assets);
        return WorldFile.Read(assets, out _) is { } world ? ReplaySession.DigestOf(world) : null;
    });
}
