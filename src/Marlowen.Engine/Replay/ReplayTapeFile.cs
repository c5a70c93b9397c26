using System.IO.Compression;
using System.Text;

namespace Marlowen.Engine.Replay;

/// <summary>Thrown when a file is not a recording this build can read.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The recording's file: a short plain header, then the frames compressed, each stored as the change from the
/// frame before (a flag byte, then only what changed, as variable-length numbers).
/// </summary>
public static class ReplayTapeFile
{
    /// <summary>
    /// 2: the run was computed with maths that round the same on every machine, and the header names the rules it was
    /// played under. A format 1 recording was played with the maths of the machine it was made on and no longer plays
    /// again the same. 3: the header also names the player the run was played as, so a league can tell whose run it
    /// is; a format 2 file reads with no player.
    /// </summary>
    public const int FormatVersion = 3;
    private static readonly byte[] Magic = "MRLWREC"u8.ToArray();

    /// <summary>Recordings larger than this are refused before anything is decoded.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Bounds the count taken from the header, which later sizes the frame list and the
    /// decompression limit.
    /// </summary>
    private const int MaxFrames = 10_000_000;

    /// <summary>
    /// These values are stored in the file. The first three carry the frame's own state; the last
    /// three say which changed values follow the flag byte, in the order delta, position, keys.
    /// </summary>
    [Flags]
    private enum Bits : byte
    {
        Held = 1,
        Pressed = 2,
        Released = 4,
        Moved = 8,
        NewDelta = 16,
        NewKeys = 32,
    }

    public static byte[] ToBytes(ReplayTape tape)
    {
        using var ms = new MemoryStream();
        Write(tape, ms);
        return ms.ToArray();
    }

    public static void Write(ReplayTape tape, Stream to)
    {
        using var w = new BinaryWriter(to, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write((ushort)FormatVersion);
        w.Write(tape.GameVersion);
        w.Write(tape.WorldDigest);
        w.Write(tape.Seed);
        w.Write(tape.Score);
        w.Write(tape.Level);
        w.Write(tape.RecordedAt.ToUniversalTime().Ticks);
        w.Write(tape.Shield);
        w.Write(tape.Skin);
        w.Write(tape.Tutorial);
        w.Write(tape.StartLevel);
        w.Write(tape.Rules);
        w.Write(tape.PlayerId);
        w.Write(tape.Frames.Count);
        w.Write(tape.Marks.Count);
        foreach (var m in tape.Marks)
        {
            w.Write(m.Frame);
            w.Write((byte)m.Kind);
            w.Write(m.Value);
        }
        using var raw = new MemoryStream();
        {
            var body = new BinaryWriter(raw);
            var prev = default(TapeFrame);
            foreach (var f in tape.Frames)
            {
                var bits = (f.Held ? Bits.Held : 0) | (f.Pressed ? Bits.Pressed : 0) | (f.Released ? Bits.Released : 0);
                if (f.X != prev.X || f.Y != prev.Y)
                {
                    bits |= Bits.Moved;
                }
                if (f.DeltaMicros != prev.DeltaMicros)
                {
                    bits |= Bits.NewDelta;
                }
                if (f.Keys != prev.Keys)
                {
                    bits |= Bits.NewKeys;
                }
                body.Write((byte)bits);
                if ((bits & Bits.NewDelta) != 0)
                {
                    WriteSigned(body, (long)f.DeltaMicros - prev.DeltaMicros);
                }
                if ((bits & Bits.Moved) != 0)
                {
                    WriteSigned(body, f.X - prev.X);
                    WriteSigned(body, f.Y - prev.Y);
                }
                if ((bits & Bits.NewKeys) != 0)
                {
                    body.Write7BitEncodedInt((int)f.Keys);
                }
                prev = f;
            }
            body.Flush();
        }
        w.Write(Fnv1a(raw.GetBuffer().AsSpan(0, (int)raw.Length)));
        w.Flush();
        using var z = new DeflateStream(to, CompressionLevel.SmallestSize, leaveOpen: true);
        raw.Position = 0;
        raw.CopyTo(z);
    }

    // Deflate does not notice every damaged byte; the frames carry their own check.
    private static uint Fnv1a(ReadOnlySpan<byte> data)
    {
        // With no frames the result is this starting value, so an empty tape still passes the
        // check.
        var h = 2166136261u;
        foreach (var b in data)
        {
            h = (h ^ b) * 16777619u;
        }
        return h;
    }

    /// <summary>Reads a recording; a file that is not one, is cut short or is from a newer format gets a clear message.</summary>
    public static ReplayTape Read(Stream from) => Read(from, MaxFrames);

    /// <summary>
    /// As <see cref="Read(Stream)"/>, refusing a recording of more than <paramref name="maxFrames"/> frames before its
    /// frames are decoded: a small file may claim millions of them, and what a file claims sizes what reading it takes.
    /// </summary>
    public static ReplayTape Read(Stream from, int maxFrames)
    {
        try
        {
            return ReadCore(from, Math.Min(maxFrames, MaxFrames));
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the recording is cut short");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException("the recording is damaged: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new ReplayFormatException("the recording is damaged: " + e.Message);
        }
    }

    public static ReplayTape Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new ReplayFormatException($"no recording at {path}");
        }
        if (info.Length > MaxFileBytes)
        {
            throw new ReplayFormatException($"{path} is too large to be a recording ({info.Length} bytes)");
        }
        using var s = File.OpenRead(path);
        return Read(s);
    }

    /// <summary>Writes the recording through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void Save(ReplayTape tape, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(tape, s);
            // The contents are forced to disk before the rename gives them the final name. If
            // writing throws, the move is not reached and the earlier recording stays as it was.
            s.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static ReplayTape ReadCore(Stream from, int maxFrames)
    {
        using var r = new BinaryReader(from, Encoding.UTF8, leaveOpen: true);
        var magic = r.ReadBytes(Magic.Length);
        if (!magic.AsSpan().SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a Marlowen recording");
        }
        var version = r.ReadUInt16();
        if (version == 1)
        {
            throw new ReplayFormatException(
                $"the recording is in format 1, from before runs played the same on every machine, and cannot be played again the same; this game reads format {FormatVersion}");
        }
        if (version is not (2 or FormatVersion))
        {
            throw new ReplayFormatException($"the recording is in format {version}; this game reads format {FormatVersion}");
        }
        var tape = new ReplayTape
        {
            GameVersion = r.ReadString(),
            WorldDigest = r.ReadString(),
            Seed = r.ReadInt32(),
            Score = r.ReadInt32(),
            Level = r.ReadInt32(),
        };
        var ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw new ReplayFormatException("the recording's date is out of range");
        }
        tape.RecordedAt = new DateTime(ticks, DateTimeKind.Utc);
        tape.Shield = r.ReadString();
        tape.Skin = r.ReadString();
        tape.Tutorial = r.ReadBoolean();
        tape.StartLevel = r.ReadInt32();
        tape.Rules = r.ReadInt32();
        if (tape.Rules < 1)
        {
            throw new ReplayFormatException($"the recording names rules {tape.Rules}, which no game played under");
        }
        tape.PlayerId = version >= 3 ? r.ReadString() : "";
        var frames = r.ReadInt32();
        var marks = r.ReadInt32();
        if (frames > maxFrames && frames <= MaxFrames)
        {
            throw new ReplayFormatException($"the recording holds {frames} frames, more than the {maxFrames} taken here");
        }
        // At most a stand before each frame, a check every few frames and a few continues.
        if (frames < 0 || frames > MaxFrames || marks < 0 || marks > (2L * frames) + 64)
        {
            throw new ReplayFormatException("the recording's counts are out of range");
        }
        for (var i = 0; i < marks; i++)
        {
            var at = r.ReadInt32();
            var kind = (TapeMarkKind)r.ReadByte();
            var value = r.ReadUInt32();
            if (at < 0 || at > frames || !Enum.IsDefined(kind) || (i > 0 && at < tape.Marks[^1].Frame))
            {
                throw new ReplayFormatException("the recording holds a mark it cannot place");
            }
            tape.Marks.Add(new TapeMark(at, kind, value));
        }
        var check = r.ReadUInt32();
        using var raw = new MemoryStream();
        using (var z = new DeflateStream(from, CompressionMode.Decompress, leaveOpen: true))
        {
            // At most a few dozen bytes a frame: anything longer is not a recording.
            var limit = ((long)frames * 32) + 64;
            var buffer = new byte[81920];
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                raw.Write(buffer, 0, n);
                if (raw.Length > limit)
                {
                    throw new ReplayFormatException("the recording is damaged: its frames are longer than they can be");
                }
            }
        }
        if (Fnv1a(raw.GetBuffer().AsSpan(0, (int)raw.Length)) != check)
        {
            throw new ReplayFormatException("the recording is damaged: its frames do not match their check");
        }
        raw.Position = 0;
        var body = new BinaryReader(raw);
        var prev = default(TapeFrame);
        tape.Frames.Capacity = frames;
        for (var i = 0; i < frames; i++)
        {
            var bits = (Bits)body.ReadByte();
            var f = prev;
            f.Held = (bits & Bits.Held) != 0;
            f.Pressed = (bits & Bits.Pressed) != 0;
            f.Released = (bits & Bits.Released) != 0;
            if ((bits & Bits.NewDelta) != 0)
            {
                var d = prev.DeltaMicros + ReadSigned(body);
                f.DeltaMicros = d is >= 0 and <= uint.MaxValue ? (uint)d : throw new ReplayFormatException("the recording is damaged: a frame's time step is out of range");
            }
            if ((bits & Bits.Moved) != 0)
            {
                f.X = ToShort(prev.X + ReadSigned(body));
                f.Y = ToShort(prev.Y + ReadSigned(body));
            }
            if ((bits & Bits.NewKeys) != 0)
            {
                f.Keys = (uint)body.Read7BitEncodedInt();
            }
            tape.Frames.Add(f);
            prev = f;
        }
        return tape;
    }

    private static short ToShort(long v) =>
        v is >= short.MinValue and <= short.MaxValue ? (short)v : throw new ReplayFormatException("the recording is damaged: a pointer position is out of range");

    /// <summary>
    /// Folds the sign into the lowest bit so small changes either way stay short: 4 becomes 8 and
    /// -3 becomes 5, one byte each.
    /// </summary>
    private static void WriteSigned(BinaryWriter w, long v) => w.Write7BitEncodedInt64((v << 1) ^ (v >> 63));

    private static long ReadSigned(BinaryReader r)
    {
        var u = r.Read7BitEncodedInt64();
        // Undoes the folding: 5 halves to 2, and its odd low bit gives a mask of -1, so 2 ^ -1 is
        // -3. The unsigned shift keeps the top bit from being copied down.
        return (long)((ulong)u >> 1) ^ -(u & 1);
    }
}
