/*
 * Records seeded runs into a temporary folder, times their replay on one thread, then starts the
 * server as a separate process and posts the runs to it over HTTP. RunAsync takes one of two
 * paths: OneByOneAsync posts the genuine runs and then the altered copies made by Forge, while
 * ClientsAsync lets many workers share out the genuine runs and retry on 503. Both paths write the
 * account's id into a tape before turning it into bytes, so the file names the player who posts
 * it. A background task samples the server's memory meanwhile, and the folder is deleted only
 * after the server has been disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Marlowen.Engine.Replay;
using Marlowen.Game;

namespace Marlowen.Bench;

/// <summary>
/// League runs checked by the shipped server: seeded bot runs posted with their recordings over loopback, each
/// from an account of its own, and as many forged ones (a claim raised, input edited, frames cut, another
/// player's file, an upload sent twice, random bytes), which must all be refused. Also how fast a check plays on
/// one core, what a post costs with its check, and the server's memory while it checks. With <c>--clients N</c>,
/// N clients post at once and come back when told busy: checks a second, and that no post is lost.
/// </summary>
public sealed class VerifyBenchmark : IBenchmark
{
    public string Name => "verify";

    public string Description =>
        "post seeded bot runs (--runs N, default 200) and as many forged ones to the shipped server; --clients N posts from N clients at once, "
        + "retrying on 503; --checkers N sets the server's checkers (default: its own, half the cores); --queue N its queue (default 64, a quarter of the clients with --clients)";

    /// <summary>
    /// These strings are also the case labels in Forge. "random bytes" has no case there and is
    /// served by the default, as any unmatched name would be.
    /// </summary>
    private static readonly string[] Forgeries = ["claimed score +1", "input edited", "frames cut", "another player's file", "sent twice", "random bytes"];

    public void Run(string[] args, TextWriter output) => RunAsync(args, output).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, TextWriter output)
    {
        var runs = Measure.IntOption(args, "--runs", 200);
        var clients = Measure.IntOption(args, "--clients", 0);
        var checkers = Measure.IntOption(args, "--checkers", 0);
        // With many clients, a queue shorter than their number, so that some are told to come back.
        var queue = Measure.IntOption(args, "--queue", clients > 0 ? Math.Max(1, clients / 4) : 0);
        var folder = Directory.CreateTempSubdirectory("marlowen-verify-bench");
        try
        {
            var started = Stopwatch.GetTimestamp();
            var files = new string[runs];
            // Each iteration writes only its own slot and its own folder, so no lock is needed and
            // files[i] belongs to seed 1000 + i whatever order the runs finish in. Half the cores
            // are used, but at least one.
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
                files[i] = ReplayBenchmark.Record(1000 + i, Directory.CreateDirectory(Path.Combine(folder.FullName, i.ToString(CultureInfo.InvariantCulture))).FullName));
            var tapes = files.Select(ReplayTapeFile.Load).ToArray();
            var played = tapes.Sum(t => t.Seconds);
            // Needs at least one run, since Average and Max throw on an empty sequence.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify: {runs} bot runs recorded in {Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s ({played / 60:0.0} min of play, files {files.Average(f => new FileInfo(f).Length) / 1024:0.0} KB on average, {files.Max(f => new FileInfo(f).Length) / 1024:0.0} KB at most)"));

            // One core: each run played again in turn on this thread.
            var one = Stopwatch.StartNew();
            var checker = new GameRunChecker();
            // At most 40 runs are replayed, to bound the time this takes. The stopwatch also
            // covers turning each tape into bytes and reading it back, not just the replay.
            foreach (var t in tapes.Take(Math.Min(runs, 40)))
            {
                checker.Replay(checker.Read(ReplayTapeFile.ToBytes(t)).Run!, CancellationToken.None);
            }
            // Must cover the same runs as the loop above, or the speed would be wrong: 40 runs of
            // 90 s make 3,600 s of play, and in 12 s of work that is 300x.
            var sample = tapes.Take(Math.Min(runs, 40)).Sum(t => t.Seconds);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify: a check plays {sample / one.Elapsed.TotalSeconds:0}x real time on one core ({sample / 60:0.0} min of play in {one.Elapsed.TotalSeconds:0.0} s)"));

            var settings = new Dictionary<string, string?>
            {
                ["Marlowen:DataDirectory"] = Path.Combine(folder.FullName, "server"),
                ["Marlowen:PerAddress:PermitLimit"] = "0",
                ["Marlowen:PerPlayer:PermitLimit"] = "0",
                ["Marlowen:AccountCreation:PermitLimit"] = "0",
                // The clients stand for devices of their own, not one address's 64 connections.
                ["Marlowen:MaxConnectionsPerAddress"] = "0",
            };
            // Zero leaves the setting out, so the server uses its own. Without --queue, 100
            // clients give 25; for 3 clients 3 / 4 is 0, which Math.Max raises to 1.
            if (queue > 0)
            {
                settings["Marlowen:Runs:QueueLength"] = queue.ToString(CultureInfo.InvariantCulture);
            }
            if (checkers > 0)
            {
                settings["Marlowen:Runs:Checkers"] = checkers.ToString(CultureInfo.InvariantCulture);
            }
            // The port lies between 18000 and 19999, as the upper bound of Next is exclusive.
            await using var server = await ServerProcess.StartAsync(18_000 + Random.Shared.Next(0, 2000), settings);
            // The timeout has to outlast a post that waits for its check, because a timed-out
            // request throws and ends the benchmark.
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(2) };
            using var sampling = new CancellationTokenSource();
            var rss = new ConcurrentBag<double>();
            // The delay takes no token, so cancelling merely ends the loop at its next test,
            // within about 50 ms, and awaiting the task later does not throw.
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    rss.Add(server.ResidentMegabytes().Now);
                    await Task.Delay(50).ConfigureAwait(false);
                }
            });
            // Read before the first login or post, as the base to compare the later figures with.
            var idle = server.ResidentMegabytes().Now;
            if (clients > 0)
            {
                await ClientsAsync(http, tapes, clients, output).ConfigureAwait(false);
            }
            else
            {
                await OneByOneAsync(http, tapes, output).ConfigureAwait(false);
            }
            await sampling.CancelAsync().ConfigureAwait(false);
            // Waited for before rss is read, so no sample is added while the maximum is taken.
            await sampler.ConfigureAwait(false);
            var (_, peak) = server.ResidentMegabytes();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify: server RSS {idle:0} MB before the posts, {rss.DefaultIfEmpty(0).Max():0} MB at most while checking (peak {peak:0} MB; goal 250 MB)"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Every genuine run, then every forged one, one post at a time.</summary>
    private static async Task OneByOneAsync(HttpClient http, ReplayTape[] tapes, TextWriter output)
    {
        var genuine = 0;
        var times = new List<double>();
        // Ids and tokens are kept for the second loop: a forged file may carry another player's
        // id, and a repeated upload needs its owner's token.
        var ids = new string[tapes.Length];
        var tokens = new string[tapes.Length];
        var reasons = new Dictionary<string, int>(StringComparer.Ordinal);
        var examples = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < tapes.Length; i++)
        {
            var (id, token) = await LoginAsync(http, "verify-genuine-" + i.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            (ids[i], tokens[i]) = (id, token);
            // Set before the tape becomes bytes. It also stays on the tape, where Forge reads it
            // again for the repeated upload.
            tapes[i].PlayerId = id;
            // The login is outside the timing; turning the tape into bytes, sending it and reading
            // the whole answer are inside.
            var t0 = Stopwatch.GetTimestamp();
            var (status, body, _) = await PostAsync(http, token, tapes[i].Score, ReplayTapeFile.ToBytes(tapes[i])).ConfigureAwait(false);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (status == HttpStatusCode.OK)
            {
                genuine++;
            }
            else
            {
                // The whole body is part of the key, so only identical refusals are counted
                // together.
                Count(reasons, "genuine refused: " + body);
            }
        }
        var forgedTaken = 0;
        for (var i = 0; i < tapes.Length; i++)
        {
            // The kinds take turns. With 200 runs the first two get 34 each and the other four 33;
            // fewer than six runs leave the later kinds untried.
            var kind = Forgeries[i % Forgeries.Length];
            var (id, token) = await LoginAsync(http, "verify-forger-" + i.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            // The other id is the next genuine player's, wrapping round so that the last tape
            // borrows the first one's.
            var (claim, file) = Forge(kind, tapes[i], id, ids[(i + 1) % ids.Length]);
            // The same upload again from the player whose run it is.
            token = kind == "sent twice" ? tokens[i] : token;
            var (status, body, _) = await PostAsync(http, token, claim, file).ConfigureAwait(false);
            if (status == HttpStatusCode.OK)
            {
                forgedTaken++;
                Count(reasons, $"forged ({kind}) accepted");
            }
            else
            {
                var what = $"{kind}: {(int)status}";
                Count(reasons, what);
                // TryAdd keeps the first answer seen for each kind and status as the example;
                // later ones only raise the count.
                examples.TryAdd(what, Code(body));
            }
        }
        // The percentiles index into sorted times: with 200 posts p50 is entry 100 and p99 entry
        // 198. The Math.Min there keeps the index within the list.
        times.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: {genuine} of {tapes.Length} genuine accepted, {forgedTaken} of {tapes.Length} forged accepted"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: post with its check p50 {times[times.Count / 2]:0.0} ms, p99 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:0.0} ms (runs of {tapes.Average(t => t.Seconds):0} s on average)"));
        foreach (var (what, n) in reasons.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verify:   {n} x {what}{(examples.TryGetValue(what, out var e) ? ", as " + e : "")}"));
        }
    }

    /// <summary>Every genuine run from <paramref name="clients"/> clients at once, each posting again when told busy.</summary>
    private static async Task ClientsAsync(HttpClient http, ReplayTape[] tapes, int clients, TextWriter output)
    {
        // Logins are done one after another before the clock starts, so they do not lower the
        // measured rate.
        var logins = new (string Id, string Token)[tapes.Length];
        for (var i = 0; i < tapes.Length; i++)
        {
            logins[i] = await LoginAsync(http, "verify-client-" + i.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            tapes[i].PlayerId = logins[i].Id;
        }
        // Starts at -1 because Increment returns the new value, making 0 the first index handed
        // out.
        var next = -1;
        var accepted = 0;
        var busy = 0;
        var busyWithoutRetryAfter = 0;
        var lost = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // The atomic increment gives each tape to exactly one worker. A worker that draws an
            // index past the end stops, so clients beyond the number of runs finish without
            // posting.
            while ((i = Interlocked.Increment(ref next)) < tapes.Length)
            {
                // Built once per run, so each retry sends the same bytes.
                var file = ReplayTapeFile.ToBytes(tapes[i]);
                for (var attempt = 0; ; attempt++)
                {
                    var (status, body, retry) = await PostAsync(http, logins[i].Token, tapes[i].Score, file).ConfigureAwait(false);
                    if (status == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref accepted);
                        break;
                    }
                    // Only a 503 is worth repeating; another refusal would be final. Attempts
                    // count from 0, so a run that keeps meeting 503 is given up at its 202nd post.
                    if (status != HttpStatusCode.ServiceUnavailable || attempt > 200)
                    {
                        lost.Add($"{(int)status} {Code(body)}");
                        break;
                    }
                    // Counts the 503 answers that lead to a retry, so the one on which a run is
                    // given up appears among the lost posts instead.
                    Interlocked.Increment(ref busy);
                    // Without a usable Retry-After the wait is based on one second. The factor
                    // below lies between 0.5 and 1.5, so an answer of 2 s leads to a wait of 1 to
                    // 3 s.
                    if (retry is null)
                    {
                        Interlocked.Increment(ref busyWithoutRetryAfter);
                    }
                    // As a client does: the server's word, spread a little so that the busy ones do not all come back together.
                    await Task.Delay((retry ?? TimeSpan.FromSeconds(1)) * (0.5 + Random.Shared.NextDouble())).ConfigureAwait(false);
                }
            }
        }))).ConfigureAwait(false);
        var seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify --clients {clients}: {accepted} of {tapes.Length} accepted in {seconds:0.0} s, {accepted / seconds:0.0} checks a second ({tapes.Sum(t => t.Seconds) / seconds:0}x real time); "
            + $"{busy} answers 503, {busyWithoutRetryAfter} of them without Retry-After; {lost.Count} posts lost"));
        // A run ends either accepted or in this bag, so the two counts add up to the number of
        // tapes. Equal messages are grouped, and the first five groups are shown, not the five
        // largest.
        foreach (var l in lost.GroupBy(x => x).Take(5))
        {
            output.WriteLine($"verify:   lost {l.Count()} x {l.Key}");
        }
    }

    /// <summary>
    /// Returns the score to claim and the file to send with it. The tape is copied by writing and
    /// reading its bytes, so edits here never reach the genuine one. It is given the forger's id
    /// first, so that in the score, input and frame cases the id matches the poster and only the
    /// tampering is on trial.
    /// </summary>
    private static (int Claim, byte[] File) Forge(string kind, ReplayTape genuine, string forgerId, string otherId)
    {
        var tape = ReplayTapeFile.Read(new MemoryStream(ReplayTapeFile.ToBytes(genuine)));
        tape.PlayerId = forgerId;
        switch (kind)
        {
            case "claimed score +1":
                // Only the claim is raised; the score inside the file stays as recorded, so the
                // two disagree by one.
                return (tape.Score + 1, ReplayTapeFile.ToBytes(tape));
            case "input edited":
                // Alters up to 120 frames from a third of the way in: frames 1000 to 1119 of
                // 3,000, or 30 to 89 of 90, where Math.Min stops at the end.
                for (var i = tape.Frames.Count / 3; i < Math.Min(tape.Frames.Count, (tape.Frames.Count / 3) + 120); i++)
                {
                    var f = tape.Frames[i];
                    // XOR with a mask that is not zero changes every value, so no edited frame can
                    // come out as it was; 0 becomes 3840.
                    f.X = (short)(f.X ^ 0x0F00);
                    tape.Frames[i] = f;
                }
                return (tape.Score, ReplayTapeFile.ToBytes(tape));
            case "frames cut":
                // Multiplying first keeps the rounding small: 3,000 frames keep 2,000, and 100
                // keep 66. Marks past the cut go too, so none points far beyond the frames; one
                // exactly at keep remains.
                var keep = tape.Frames.Count * 2 / 3;
                tape.Frames.RemoveRange(keep, tape.Frames.Count - keep);
                tape.Marks.RemoveAll(m => m.Frame > keep);
                return (tape.Score, ReplayTapeFile.ToBytes(tape));
            case "another player's file":
                // The file now names a player other than the one whose token posts it.
                tape.PlayerId = otherId;
                return (tape.Score, ReplayTapeFile.ToBytes(tape));
            case "sent twice":
                // The genuine upload as it was accepted, once more from its own player's file.
                tape.PlayerId = genuine.PlayerId;
                return (tape.Score, ReplayTapeFile.ToBytes(tape));
            default:
                // Sent with the genuine score, so the file is the only thing wrong. The bytes are
                // unseeded and differ from run to run.
                var noise = new byte[4096];
                Random.Shared.NextBytes(noise);
                return (tape.Score, noise);
        }
    }

    private static void Count(Dictionary<string, int> counts, string what) => counts[what] = counts.GetValueOrDefault(what) + 1;

    /// <summary>
    /// Shortens an error answer to its code and message. A body that is not JSON, an empty one
    /// included, comes back unchanged; a JSON body must have both properties, as GetProperty throws
    /// without them.
    /// </summary>
    private static string Code(string body)
    {
        try
        {
            var e = JsonDocument.Parse(body).RootElement;
            return $"{e.GetProperty("code").GetString()}: {e.GetProperty("message").GetString()}";
        }
        catch (JsonException)
        {
            return body;
        }
    }

    /// <summary>
    /// Each custom id stands for one account, created on first use. Callers add a prefix and the
    /// run's index, which keeps genuine, forging and client accounts apart.
    /// </summary>
    private static async Task<(string Id, string Token)> LoginAsync(HttpClient http, string customId)
    {
        using var r = await http.PostAsJsonAsync("v1/auth/login-custom-id", new { customId, createAccount = true }).ConfigureAwait(false);
        var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false)).RootElement;
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionToken").GetString()!);
    }

    private static async Task<(HttpStatusCode Status, string Body, TimeSpan? RetryAfter)> PostAsync(HttpClient http, string token, int value, byte[] file)
    {
        // The token goes on the message and not on the client's default headers, because workers
        // with different accounts share one HttpClient. Base64 makes the recording a third larger:
        // 4,096 bytes become 5,464 characters.
        using var message = new HttpRequestMessage(HttpMethod.Post, "v1/player/statistics")
        {
            Content = JsonContent.Create(new { statistics = new[] { new { statisticName = "League", value } }, recording = Convert.ToBase64String(file) }),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(message).ConfigureAwait(false);
        // The status is returned, not thrown, so callers can count refusals. Delta is null both
        // when Retry-After is absent and when it holds a date instead of seconds.
        return (response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false), response.Headers.RetryAfter?.Delta);
    }
}
