using System.Globalization;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;
using Microsoft.Data.Sqlite;

namespace Marlowen.Game.Online;

/// <summary>Keeps an unreadable local backend database aside, with its journal files, so that a fresh one can be made.</summary>
internal static class BrokenDatabase
{
    private const int NotADatabase = 26;
    private const int Corrupt = 11;

    /// <summary>What the player is told; null while no database was set aside for this game.</summary>
    public static string? Notice => Volatile.Read(ref GameSession.Current.Shared<Told>().Notice);

    /// <summary>The file is damaged or not a database at all (as opposed to locked or unreachable).</summary>
    public static bool IsBroken(SqliteException e) => e.SqliteErrorCode is NotADatabase or Corrupt;

    /// <summary>
    /// An empty file where a database was: what a truncation leaves. SQLite would take it for a new database and say
    /// nothing, so it is set aside like a damaged one. (A database in use is never empty: its header is written first.)
    /// </summary>
    public static bool IsEmpty(string path) => new FileInfo(path) is { Exists: true, Length: 0 };

    /// <summary>Moves <paramref name="path"/> and its "-wal" and "-shm" files to a name that never replaces an earlier one.</summary>
    public static string SetAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.broken-{stamp}-{n}";
        }
        SqliteConnection.ClearAllPools();
        File.Move(path, target, overwrite: false);
        foreach (var journal in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + journal))
            {
                File.Move(path + journal, target + journal, overwrite: true);
            }
        }
        Log.Error($"backend: {path} could not be read ({why}); kept it as {target} and made a fresh one");
        // The file kept aside is named in the log; the player needs to know what is safe.
        Volatile.Write(ref GameSession.Current.Shared<Told>().Notice, "Your game data on this computer could not be read. A fresh copy was made from your saved profile: your name, best score, level, items and settings are kept.");
        return target;
    }

    // Written on the thread that opens the database, read by the screens.
    private sealed class Told
    {
        public string? Notice;
    }
}
