/*
 * Runs one operator command per process call and turns its outcome into an exit code: 0 for
 * success, 1 for a refusal, a failed file or JSON read, or a run that does not match, 2 for wrong
 * usage or settings. RunAsync answers help without touching the database, then builds the
 * settings, opens the backend and offers the arguments to the operator commands before its own
 * switch. RunCommandAsync picks a case by command name and argument count together, and what no
 * case takes goes to the telemetry commands, then to the usage text. The backend stays open only
 * for the one command.
 */
using System.Text.Json;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server;

/// <summary>
/// `marlowen-server admin ...`: operators' commands that work on the database directly, with the same settings
/// as the server. Results are printed as JSON; refusals go to standard error with exit code 1.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// The two dollar signs make only double braces interpolate, so the single braces of the JSON
    /// examples print as they stand. A new command needs a line here as well as a case in the
    /// switch.
    /// </summary>
    public static readonly string Usage = $$"""
        usage: marlowen-server admin <command> [arguments]
          title-show                      print the title configuration
          title-set KEY VALUE             set one title configuration key
          title-import FILE               set every key of a JSON object {"key": "text", ...}
          store-import FILE               replace stores from {"catalogVersion", "storeId", "store": [...]} or a list of them
          stat-define NAME [--aggregation last|max|min|sum] [--client-writable true|false] [--reset never|hour|day|week|month]
          stat-reset NAME                 start a new version of a statistic now
          stat-list                       print every statistic definition
          player-show PLAYER_ID           print a player's account, profile, statistics, data and friends
          player-revoke-sessions PLAYER_ID  end every session of a player (on every server at once)
          run-check PLAYER_ID [--statistic NAME]   play the player's kept league run again and print what it gives (exit 1: it does not match)
          league-recheck [--top N] [--statistic NAME]   play the kept runs of the league's first N (default 100) again; exit 1 if any does not match
        {{TelemetryAdminCommands.Usage}}
        {{Console.OperatorAdminCommands.Usage}}
        The database is chosen by the server's settings (appsettings.json, Marlowen__* environment variables).
        """;

    /// <param name="input">Where secrets are read (operator-add's password); standard input when null.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IConfiguration? configuration = null, TextReader? input = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // No arguments and a help request print the same text, but only the former counts as an
        // error: 2 against 0. The length test must come first, since args[0] does not exist for an
        // empty array.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return args.Length == 0 ? 2 : 0;
        }
        // Sources added later win, so an environment variable overrides the same key in
        // appsettings.json. The file is looked up beside the program, not in the working
        // directory, and may be absent.
        configuration ??= new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .Build();
        BackendOptions options;
        try
        {
            // Settings are checked before the database is opened, so a bad value ends with its
            // message and code 2 and nothing touched.
            options = ServerSettings.From(configuration).ToBackendOptions();
        }
        catch (InvalidOperationException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 2;
        }
        await using var backend = await GameBackend.OpenAsync(options).ConfigureAwait(false);
        try
        {
            if (Console.OperatorAdminCommands.Handles(args))
            {
                // System.Console is written in full because plain Console means the
                // Marlowen.Server.Console namespace here.
                return await Console.OperatorAdminCommands.RunAsync(backend, args, input ?? System.Console.In, output, error).ConfigureAwait(false);
            }
            return await RunCommandAsync(backend.Admin, args, output, error).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Covers the import commands' unreadable files and malformed JSON: the operator gets
            // one line led by the command's name instead of a stack trace.
            await error.WriteLineAsync($"{args[0]}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> RunCommandAsync(GameBackendAdmin admin, string[] args, TextWriter output, TextWriter error)
    {
        // Shared ending of nearly every case: a refusal goes to the error writer and gives 1, a
        // value goes to the output as JSON and gives 0, so callers can return the result directly.
        async Task<int> Print<T>(BackendResult<T> result)
        {
            if (!result.IsSuccess)
            {
                await error.WriteLineAsync($"{result.Error!.Code}: {result.Error.Message}").ConfigureAwait(false);
                return 1;
            }
            await output.WriteLineAsync(JsonSerializer.Serialize(result.Value, PrettyJson)).ConfigureAwait(false);
            return 0;
        }

        // A known command with the wrong number of arguments matches no case: "title-set KEY" has
        // length 2, not 3, and so ends at the usage text with code 2.
        switch (args[0], args.Length)
        {
            case ("title-show", 1):
                return await Print(await admin.GetTitleDataAsync().ConfigureAwait(false)).ConfigureAwait(false);
            case ("title-set", 3):
                return await Print(await admin.SetTitleDataAsync(new SetTitleDataRequest(new Dictionary<string, string?> { [args[1]] = args[2] })).ConfigureAwait(false)).ConfigureAwait(false);
            case ("title-import", 2):
                // A file holding just the JSON word null deserializes to null and is treated as an
                // empty set of keys. All keys travel in one request.
                var title = JsonSerializer.Deserialize<Dictionary<string, string?>>(await File.ReadAllTextAsync(args[1]).ConfigureAwait(false), BackendJson.Options) ?? [];
                return await Print(await admin.SetTitleDataAsync(new SetTitleDataRequest(title)).ConfigureAwait(false)).ConfigureAwait(false);
            case ("store-import", 2):
                var text = await File.ReadAllTextAsync(args[1]).ConfigureAwait(false);
                // The first character after any leading white space decides the shape: an opening
                // bracket means a list, anything else is read as one store and wrapped in a list.
                var stores = text.TrimStart().StartsWith('[')
                    ? JsonSerializer.Deserialize<List<SetStoreRequest>>(text, BackendJson.Options) ?? []
                    : [JsonSerializer.Deserialize<SetStoreRequest>(text, BackendJson.Options)!];
                foreach (var store in stores)
                {
                    // Stores are sent one at a time and the first refusal stops the loop, so the
                    // stores before it have already been sent and printed. An empty list prints
                    // nothing and gives 0.
                    if (await Print(await admin.SetStoreAsync(store).ConfigureAwait(false)).ConfigureAwait(false) != 0)
                    {
                        return 1;
                    }
                }
                return 0;
            case ("stat-define", >= 2):
                var define = ParseDefinition(args);
                if (define is null)
                {
                    await error.WriteLineAsync(Usage).ConfigureAwait(false);
                    return 2;
                }
                return await Print(await admin.DefineStatisticAsync(define).ConfigureAwait(false)).ConfigureAwait(false);
            case ("stat-reset", 2):
                return await Print(await admin.ResetStatisticAsync(new ResetStatisticRequest(args[1])).ConfigureAwait(false)).ConfigureAwait(false);
            case ("stat-list", 1):
                return await Print(await admin.ListStatisticsAsync().ConfigureAwait(false)).ConfigureAwait(false);
            case ("player-show", 2):
                return await Print(await admin.GetPlayerAsync(args[1]).ConfigureAwait(false)).ConfigureAwait(false);
            case ("player-revoke-sessions", 2):
                return await Print(await admin.RevokeSessionsAsync(args[1]).ConfigureAwait(false)).ConfigureAwait(false);
            // Options returns an empty dictionary when no option is given, which still passes the
            // guard; null, for an unknown or repeated option, fails it and leads to the default
            // case.
            case ("run-check", 2 or 4) when Options(args, 2, "--statistic") is { } runOptions:
                var one = await admin.RecheckRunAsync(args[1], runOptions.GetValueOrDefault("--statistic", League)).ConfigureAwait(false);
                var printed = await Print(one).ConfigureAwait(false);
                // Value may be read only once Print has returned 0. A run that was checked but
                // does not match is printed in full and still gives 1, so scripts can test the
                // exit code.
                return printed != 0 ? printed : one.Value!.Matches ? 0 : 1;
            case ("league-recheck", 1 or 3 or 5) when Options(args, 1, "--top", "--statistic") is { } leagueOptions:
                // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" are all refused
                // with code 2.
                if (!int.TryParse(leagueOptions.GetValueOrDefault("--top", "100"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var top))
                {
                    await error.WriteLineAsync("league-recheck: --top takes a whole number").ConfigureAwait(false);
                    return 2;
                }
                var all = await admin.RecheckLeagueAsync(leagueOptions.GetValueOrDefault("--statistic", League), top).ConfigureAwait(false);
                if (!all.IsSuccess)
                {
                    return await Print(all).ConfigureAwait(false);
                }
                // Only the differing runs are listed, the rest are just counted: 100 checked with
                // 3 differing reports 97 matching, lists 3 and gives 1.
                var differing = all.Value!.Where(r => !r.Matches).ToList();
                await output.WriteLineAsync(JsonSerializer.Serialize(new { Checked = all.Value!.Count, Matching = all.Value!.Count - differing.Count, NotMatching = differing }, PrettyJson)).ConfigureAwait(false);
                return differing.Count == 0 ? 0 : 1;
            default:
                // The two callbacks print as Print does, and serializing by the value's runtime
                // type writes the members of the actual object. A null code means no telemetry
                // command ran, which leaves the usage text.
                var code = await TelemetryAdminCommands.TryRunAsync(admin, args,
                    async value => { await output.WriteLineAsync(JsonSerializer.Serialize(value, value.GetType(), PrettyJson)).ConfigureAwait(false); return 0; },
                    async e => { await error.WriteLineAsync($"{e.Code}: {e.Message}").ConfigureAwait(false); return 1; }).ConfigureAwait(false);
                if (code is { } done)
                {
                    return done;
                }
                await error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
        }
    }

    /// <summary>
    /// The statistic both recheck commands use when --statistic is left out.
    /// </summary>
    private const string League = "League";

    /// <summary>Pairs of "--name value" from <paramref name="from"/> on, only of the names given; null when anything else is there.</summary>
    private static Dictionary<string, string>? Options(string[] args, int from, params string[] names)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = from; i < args.Length; i += 2)
        {
            // For "run-check P --statistic Wins" the scan starts at 2, takes the pair at 2 and 3,
            // and ends at 4. A name without a value, a name not listed, or a second use of the
            // same name rejects the whole line.
            if (i + 1 >= args.Length || !names.Contains(args[i]) || !found.TryAdd(args[i], args[i + 1]))
            {
                return null;
            }
        }
        return found;
    }

    private static DefineStatisticRequest? ParseDefinition(string[] args)
    {
        var aggregation = StatisticAggregation.Last;
        var clientWritable = true;
        var reset = StatisticResetInterval.Never;
        // Options start at 2, after the command and the statistic's name. Unlike in Options, a
        // repeated option is accepted and its last value counts.
        for (var i = 2; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                return null;
            }
            // Enum.TryParse also accepts numbers, even ones no member has, so IsDefined is needed
            // to refuse something like "99".
            var ok = args[i] switch
            {
                "--aggregation" => Enum.TryParse(args[i + 1], ignoreCase: true, out aggregation) && Enum.IsDefined(aggregation),
                "--client-writable" => bool.TryParse(args[i + 1], out clientWritable),
                "--reset" => Enum.TryParse(args[i + 1], ignoreCase: true, out reset) && Enum.IsDefined(reset),
                _ => false,
            };
            if (!ok)
            {
                return null;
            }
        }
        return new DefineStatisticRequest(args[1], aggregation, clientWritable, reset);
    }

    /// <summary>
    /// Built as a copy, so that indenting the printed JSON leaves the shared BackendJson.Options
    /// unchanged.
    /// </summary>
    private static readonly JsonSerializerOptions PrettyJson = new(BackendJson.Options) { WriteIndented = true };
}
