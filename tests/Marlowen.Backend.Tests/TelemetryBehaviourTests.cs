/*
 * Covers event counting and push messages through the player-facing Service and the Admin
 * interface, for whichever store a subclass supplies. Players log in first, since recording
 * events, registering and reading messages all take a session token. Admin calls then summarise
 * the events or send the messages, and the tests compare what comes back.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Tests;

public abstract partial class ServiceBehaviourTests
{
    // ---- analytics events and push notifications ----

    [StoreFact]
    public async Task Events_are_counted_per_player_and_summarised_by_name_and_entry()
    {
        var a = await LoginAsync("device-events-a");
        var b = await LoginAsync("device-events-b");
        Ok(await Service.RecordEventsAsync(a.SessionToken, new RecordEventsRequest([new GameEvent("Heat", "Play"), new GameEvent("Heat", "Play"), new GameEvent("Open", null, 0)])));
        Ok(await Service.RecordEventsAsync(b.SessionToken, new RecordEventsRequest([new GameEvent("Heat", "Play"), new GameEvent("Heat", "Shop")])));

        var summary = Ok(await Admin.GetEventSummaryAsync()).Events;
        // Heat/Play totals 2 from the first player and 1 from the second, so 3 events from 2
        // players. Open was sent with a count of 0, yet it is still listed, with a total of 0 and
        // one player. The comparison also fixes the order by name, then entry.
        Assert.Equal(
            [new EventCount("Heat", "Play", 3, 2), new EventCount("Heat", "Shop", 1, 1), new EventCount("Open", null, 0, 1)],
            summary);
    }

    /// <summary>
    /// Each row breaks one rule. The 51 events are valid one by one, so only their number is
    /// refused; an empty entry is refused, although a null one is accepted.
    /// </summary>
    public static TheoryData<string, RecordEventsRequest, BackendErrorCode> BadEvents => new()
    {
        { "none", new RecordEventsRequest([]), BackendErrorCode.InvalidRequest },
        { "too many", new RecordEventsRequest([.. Enumerable.Repeat(new GameEvent("Heat"), 51)]), BackendErrorCode.TooManyEntries },
        { "bad name", new RecordEventsRequest([new GameEvent("Heat; DROP TABLE players")]), BackendErrorCode.InvalidKey },
        { "bad entry", new RecordEventsRequest([new GameEvent("Heat", "")]), BackendErrorCode.InvalidKey },
        { "negative", new RecordEventsRequest([new GameEvent("Heat", "Play", -1)]), BackendErrorCode.InvalidValue },
    };

    [StoreTheory]
    [MemberData(nameof(BadEvents))]
    public async Task Bad_events_are_refused_and_count_nothing(string name, RecordEventsRequest request, BackendErrorCode code)
    {
        var a = await LoginAsync("device-bad-events");
        Refused(code, await Service.RecordEventsAsync(a.SessionToken, request));
        // The summary must be empty, which shows that the refused request left nothing behind.
        Assert.Empty(Ok(await Admin.GetEventSummaryAsync()).Events);
        // The name only labels the case; asserting on it keeps the parameter in use.
        Assert.NotEmpty(name);
    }

    [StoreFact]
    public async Task Notifications_reach_installations_that_allowed_them_after_their_registration()
    {
        var yes = await LoginAsync("device-push-yes");
        var no = await LoginAsync("device-push-no");
        var never = await LoginAsync("device-push-never");
        Ok(await Admin.SendPushAsync(new SendPushRequest("Old news", "sent before anyone registered")));
        var registered = Ok(await Service.RegisterPushAsync(yes.SessionToken, new RegisterPushRequest(Guid.NewGuid().ToString(), true)));
        Ok(await Service.RegisterPushAsync(no.SessionToken, new RegisterPushRequest(Guid.NewGuid().ToString(), false)));
        // The earlier message took id 1, and registration returns that id as the point to read
        // from, so old news is not delivered.
        Assert.Equal(1, registered.LatestMessageId);

        var sent = Ok(await Admin.SendPushAsync(new SendPushRequest("New skins", "Three new skins\nare in the shop")));
        // Of the three players only one is a recipient: one declined and one never registered.
        Assert.Equal((2L, 1), (sent.Id, sent.Recipients));
        var read = Ok(await Service.GetPushMessagesAsync(yes.SessionToken, new GetPushMessagesRequest(registered.LatestMessageId))).Messages;
        Assert.Equal(["New skins"], read.Select(m => m.Title));
        Assert.Equal("Three new skins\nare in the shop", read[0].Body);
        // The id passed is exclusive: asking after 1 returned message 2, and asking after 2
        // returns nothing.
        Assert.Empty(Ok(await Service.GetPushMessagesAsync(yes.SessionToken, new GetPushMessagesRequest(2))).Messages);
        // Asking from 0 would include both messages, so the empty result comes from the missing
        // permission and not from the id.
        Assert.Empty(Ok(await Service.GetPushMessagesAsync(no.SessionToken, new GetPushMessagesRequest(0))).Messages);
        Assert.Empty(Ok(await Service.GetPushMessagesAsync(never.SessionToken, new GetPushMessagesRequest(0))).Messages);
    }

    /// <summary>
    /// A line break is refused in a title, although the test above sends one in a body.
    /// </summary>
    [StoreTheory]
    [InlineData("", "text")]
    [InlineData("title", " ")]
    [InlineData("bell\u0007", "text")]
    [InlineData("two\nlines", "text")]
    public async Task Notifications_with_empty_or_control_text_are_refused(string title, string body) =>
        Refused(BackendErrorCode.InvalidValue, await Admin.SendPushAsync(new SendPushRequest(title, body)));

    [StoreFact]
    public async Task A_registration_needs_a_guid_installation()
    {
        var a = await LoginAsync("device-push-bad");
        Refused(BackendErrorCode.InvalidRequest, await Service.RegisterPushAsync(a.SessionToken, new RegisterPushRequest("../../etc", true)));
    }
}
