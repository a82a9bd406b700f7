using System.Globalization;
using System.Text.Json.Nodes;
using Lunaveils.Protocol;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// Friends, score boards and friend events. Friends come from the identity provider's friend graph of the gamer's
/// linked identity, never from a list the client sends. An event's sender and name are the authenticated gamer's;
/// it goes only to a friend, only as one of the known types, and once per sender, recipient, type and server day.
/// </summary>
internal sealed partial class CloudEndpoints
{
    public const string AskLifeEvent = "life.ask";
    public const string SendLifeEvent = "life.send";

    /// <summary>The longest a poll for friend events waits for one to arrive.</summary>
    public static readonly TimeSpan MaxEventWait = TimeSpan.FromSeconds(30);

    /// <summary>How often a waiting poll looks at the store; events may come from another server process.</summary>
    private static readonly TimeSpan EventPollInterval = TimeSpan.FromMilliseconds(200);

    private const int MaxEventsPerPoll = 100;
    private const int MaxTimeStampLength = 64;

    private void MapSocial(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/gamer/friends", ListFriends);
        app.MapPut("/v1/gamer/scores/{board}", SetScore);
        app.MapGet("/v1/gamer/scores/{board}/friends", ListFriendScores);
        app.MapPost("/v1/gamer/friend-events", SendFriendEvent);
        app.MapGet("/v1/gamer/friend-events", PollFriendEvents);
        app.MapPost("/v1/gamer/friend-events/ack", AcknowledgeFriendEvents);
    }

    /// <summary>The friends that have an account.</summary>
    private async Task ListFriends(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        var friends = new List<FriendAccount>();
        foreach (var friend in await store.ListFriendGamersAsync(gamer.Id, BackendProtocol.SocialNetwork, context.RequestAborted).ConfigureAwait(false))
            friends.Add(new FriendAccount
            {
                NetworkId = friend.NetworkId,
                Id = friend.GamerId,
                Profile = new FriendProfile { FirstName = FirstName(friend.DisplayName), DisplayName = friend.DisplayName },
            });
        await HttpJson.WriteMessageAsync(context, new FriendsReply { Friends = friends }).ConfigureAwait(false);
    }

    private static string FirstName(string displayName)
    {
        var space = displayName.IndexOf(' ');
        return space < 0 ? displayName : displayName[..space];
    }

    /// <summary>A score on the board: the gamer's newest score replaces the earlier one.</summary>
    private async Task SetScore(HttpContext context, string board)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        CheckName(board);
        var body = await ReadRequiredMessage<ScorePost>(context, member => member == WireName.Score ? "ExpectedScore" : null).ConfigureAwait(false);
        if (body.Score is not { } score) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedScore");
        await store.SetScoreAsync(gamer.Id, board, score, context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, DoneReply.Yes).ConfigureAwait(false);
    }

    /// <summary>The scores on the board of the gamer and its friends, highest first.</summary>
    private async Task ListFriendScores(HttpContext context, string board)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        CheckName(board);
        var scores = new List<ScoreEntry>();
        foreach (var score in await store.ListFriendScoresAsync(gamer.Id, BackendProtocol.SocialNetwork, board, context.RequestAborted).ConfigureAwait(false))
            scores.Add(new ScoreEntry { GamerId = score.GamerId, Value = score.Score });
        await HttpJson.WriteMessageAsync(context, new ScoresReply { Scores = scores }).ConfigureAwait(false);
    }

    /// <summary>An event to a friend; answers the id it got.</summary>
    private async Task SendFriendEvent(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        var ct = context.RequestAborted;
        var body = await ReadRequiredMessage<FriendEventPost<FriendEventBody>>(context, member => member == WireName.Event ? "ExpectedEvent" : null)
            .ConfigureAwait(false);
        var to = HttpJson.RequiredText(body.To, WireName.To, BackendProtocol.MaxIdLength);
        if (body.Event is not { } sent) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedEvent");
        var type = HttpJson.RequiredText(sent.Type, WireName.Type, BackendProtocol.MaxKeyLength);
        if (type is not (AskLifeEvent or SendLifeEvent)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "UnknownEventType");
        var timeStamp = HttpJson.RequiredText(sent.TimeStamp, WireName.TimeStamp, MaxTimeStampLength);

        var friends = await store.ListFriendGamersAsync(gamer.Id, BackendProtocol.SocialNetwork, ct).ConfigureAwait(false);
        if (!friends.Any(f => f.GamerId == to)) throw new RequestRefusedException(StatusCodes.Status403Forbidden, "NotAFriend");
        var sender = await store.FindIdentityOfGamerAsync(gamer.Id, BackendProtocol.SocialNetwork, ct).ConfigureAwait(false);
        var message = new FriendMessage
        {
            Type = FriendMessage.UserType,
            Event = new FriendEventBody { Type = type, TimeStamp = timeStamp },
            From = gamer.Id,
            Name = sender?.DisplayName ?? "",
        };
        var day = DailyBatches.ServerDay(clock.GetUtcNow()).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var id = await store.AddFriendEventAsync(gamer.Id, to, type, day, HttpJson.Text(message), ct).ConfigureAwait(false)
                 ?? throw new RequestRefusedException(StatusCodes.Status409Conflict, "AlreadySentToday");
        await HttpJson.WriteMessageAsync(context, new IdReply { Id = id }).ConfigureAwait(false);
    }

    /// <summary>
    /// ?after=N&amp;wait=S: the pending events after id N, with their ids, as soon as there is one;
    /// 204 when none came within S seconds (at most 30). Events stay until acknowledged.
    /// </summary>
    private async Task PollFriendEvents(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        var after = QueryNumber(context, "after", 0, long.MaxValue);
        var wait = TimeSpan.FromSeconds(QueryNumber(context, "wait", 0, (long)MaxEventWait.TotalSeconds));
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var deadline = DateTimeOffset.UtcNow + wait;
        while (true)
        {
            var events = await store.ListFriendEventsAsync(gamer.Id, after, MaxEventsPerPoll, context.RequestAborted).ConfigureAwait(false);
            if (events.Count > 0)
            {
                var list = new List<FriendEventEntry<JsonNode>>(events.Count);
                foreach (var e in events) list.Add(new FriendEventEntry<JsonNode> { Id = e.Id, Message = JsonNode.Parse(e.Message) });
                await HttpJson.WriteMessageAsync(context, new FriendEventsReply<JsonNode> { Events = list }).ConfigureAwait(false);
                return;
            }
            var left = deadline - DateTimeOffset.UtcNow;
            if (left <= TimeSpan.Zero || linked.IsCancellationRequested) break;
            try
            {
                await Task.Delay(left < EventPollInterval ? left : EventPollInterval, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>The caller's own events of the ids are removed; others' ids change nothing.</summary>
    private async Task AcknowledgeFriendEvents(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        var body = await ReadRequiredMessage<EventAcknowledgement>(context, member => member == WireName.Ids ? "ExpectedIds" : null).ConfigureAwait(false);
        if (body.Ids is not { Count: <= MaxEventsPerPoll } ids) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedIds");
        var removed = await store.RemoveFriendEventsAsync(gamer.Id, ids, context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, new RemovedReply { Removed = removed }).ConfigureAwait(false);
    }

    private static void CheckName(string name)
    {
        if (!BackendProtocol.IsValidName(name)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidName");
    }

    private static long QueryNumber(HttpContext context, string name, long min, long max)
    {
        if (context.Request.Query[name] is not { Count: > 0 } text) return min;
        return long.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_" + name);
    }
}
