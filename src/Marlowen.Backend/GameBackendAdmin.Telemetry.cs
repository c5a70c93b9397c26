/*
 * Gives operators the event totals and sends push notifications, both through the telemetry
 * interface that a store may also implement. Sending checks the title, the body and then the
 * player, and adds the message only when all three pass.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendAdmin
{
    /// <summary>
    /// Both limits apply to the text as received, before trimming, and count UTF-16 units, so an
    /// emoji can use two.
    /// </summary>
    public const int MaxPushTitleLength = 80;
    public const int MaxPushBodyLength = 500;

    /// <summary>
    /// A store without telemetry raises an exception here instead of returning a BackendError.
    /// </summary>
    private ITelemetryStore Telemetry => store as ITelemetryStore
        ?? throw new InvalidOperationException("this store keeps no events or notifications");

    /// <summary>Every event and entry with its total and the number of players who sent it.</summary>
    public async Task<BackendResult<EventSummaryResult>> GetEventSummaryAsync(CancellationToken ct = default) =>
        new EventSummaryResult(await Telemetry.SummariseEventsAsync(ct).ConfigureAwait(false));

    /// <summary>Sends a notification to every installation that allows them, or to one player's.</summary>
    public async Task<BackendResult<SendPushResult>> SendPushAsync(SendPushRequest request, CancellationToken ct = default)
    {
        // A null request arrives as a null title and is refused here, which is why the later lines
        // may use request without a check.
        if (CheckText(request?.Title, "title", MaxPushTitleLength, allowNewLines: false) is { } badTitle)
        {
            return badTitle;
        }
        if (CheckText(request!.Body, "text", MaxPushBodyLength, allowNewLines: true) is { } badBody)
        {
            return badBody;
        }
        // The identifier's form is tested first, so a malformed one costs no query. A null
        // PlayerId skips the test and addresses everyone.
        if (request.PlayerId is { } one && (!GameBackendService.IsPlayerId(one) || await store.GetPlayerAsync(one, ct).ConfigureAwait(false) is null))
        {
            return new BackendError(BackendErrorCode.PlayerNotFound, "No such player.");
        }
        // Trimming cannot leave an empty text, since CheckText has refused blank ones.
        var (id, recipients) = await Telemetry.AddPushMessageAsync(request.Title.Trim(), request.Body.Trim(), request.PlayerId, Now, ct).ConfigureAwait(false);
        return new SendPushResult(id, recipients);
    }

    private static BackendError? CheckText(string? text, string what, int max, bool allowNewLines)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > max)
        {
            return new BackendError(BackendErrorCode.InvalidValue, $"The notification's {what} is 1 to {max} characters.");
        }
        foreach (var ch in text)
        {
            // Only the body may hold a line feed. Tabs and carriage returns are refused in both,
            // so a body with "\r\n" line ends does not pass.
            if (char.IsControl(ch) && !(allowNewLines && ch == '\n'))
            {
                return new BackendError(BackendErrorCode.InvalidValue, $"The notification's {what} holds a control character.");
            }
        }
        return null;
    }
}
