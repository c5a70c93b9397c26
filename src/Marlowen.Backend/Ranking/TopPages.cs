using System.Collections.Concurrent;
using System.Text.Json;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Ranking;

/// <summary>
/// Top pages made once per board version and display names version, then served to every reader as they are,
/// JSON bytes included, until either moves. Only pages within <see cref="IRankIndex.TopDepth"/> are kept, the
/// ones that many read.
/// </summary>
internal sealed class TopPages
{
    /// <summary>Past this many pages (every start and size of every board) they are all dropped and made again.</summary>
    private const int MaxPages = 4096;

    private readonly ConcurrentDictionary<(string Name, int Version, int Start, int Count), Page> pages = new();

    private sealed record Page(long Stamp, long Names, long Runs, SerializedLeaderboard Board);

    public static bool Fits(int start, int count) => start >= 0 && count > 0 && start + count <= IRankIndex.TopDepth;

    /// <param name="runs">How many runs this process has kept, which may change a row's HasRun without moving the board.</param>
    public SerializedLeaderboard? Find(string name, int version, int start, int count, long stamp, long names, long runs) =>
        pages.TryGetValue((name, version, start, count), out var p) && p.Stamp == stamp && p.Names == names && p.Runs == runs ? p.Board : null;

    public SerializedLeaderboard Keep(string name, int version, int start, int count, long stamp, long names, long runs, LeaderboardResult result)
    {
        var board = new SerializedLeaderboard(result, JsonSerializer.SerializeToUtf8Bytes(result, BackendJsonContext.Default.LeaderboardResult));
        if (pages.Count >= MaxPages)
        {
            pages.Clear();
        }
        pages[(name, version, start, count)] = new Page(stamp, names, runs, board);
        return board;
    }
}
