/*
 * Runs the two telemetry commands by matching the argument array, calling the backend admin and
 * passing the outcome to the caller's print or refuse delegate, whose number becomes the result.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server;

/// <summary>The admin commands for analytics events and push notifications.</summary>
internal static class TelemetryAdminCommands
{
    public const string Usage = """
          events-summary                  print every analytics event with its total and number of players
          push-send TITLE TEXT            send a notification to every installation that allows them
        """;

    /// <summary>Runs the command when it is one of these; null when it is not.</summary>
    public static async Task<int?> TryRunAsync(GameBackendAdmin admin, string[] args, Func<object, Task<int>> print, Func<BackendError, Task<int>> refuse)
    {
        async Task<int> Answer<T>(BackendResult<T> r) => r.IsSuccess ? await print(r.Value!).ConfigureAwait(false) : await refuse(r.Error!).ConfigureAwait(false);

        // The length counts the command itself, so push-send needs exactly 3 entries; an unquoted
        // two-word text makes 4 and yields null. An empty array would throw at args[0].
        return (args[0], args.Length) switch
        {
            ("events-summary", 1) => await Answer(await admin.GetEventSummaryAsync().ConfigureAwait(false)).ConfigureAwait(false),
            ("push-send", 3) => await Answer(await admin.SendPushAsync(new SendPushRequest(args[1], args[2])).ConfigureAwait(false)).ConfigureAwait(false),
            _ => null,
        };
    }
}
