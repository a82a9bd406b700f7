using System.Text.Json.Serialization;
using N = Newtonsoft.Json;

namespace Lunaveils.Protocol;

// The messages between the game's client library and the back-end. Each member carries its wire name for both
// serializers; members are written in the order declared here. A member whose JSON either side keeps as it is has
// the type parameter TJson: the game's JSON tokens on one side, the framework's nodes on the other. Members the
// receiver checks itself are nullable, so a message that lacks one still reads; so may a list's entries be, whatever
// their declared type says, and receivers check them.

/// <summary>A log-in without a network identity.</summary>
public sealed record AnonymousLogin<TJson>
{
    [N.JsonProperty(WireName.Options), JsonPropertyName(WireName.Options)]
    public TJson? Options { get; init; }
}

/// <summary>A log-in with a social-network identity and its token.</summary>
public sealed record NetworkLogin<TJson>
{
    [N.JsonProperty(WireName.Network), JsonPropertyName(WireName.Network)]
    public string? Network { get; init; }

    [N.JsonProperty(WireName.NetworkId), JsonPropertyName(WireName.NetworkId)]
    public string? NetworkId { get; init; }

    [N.JsonProperty(WireName.NetworkSecret), JsonPropertyName(WireName.NetworkSecret)]
    public string? NetworkSecret { get; init; }

    [N.JsonProperty(WireName.PreventRegistration), JsonPropertyName(WireName.PreventRegistration)]
    public bool? PreventRegistration { get; init; }

    [N.JsonProperty(WireName.Options), JsonPropertyName(WireName.Options)]
    public TJson? Options { get; init; }
}

/// <summary>What a log-in asks for besides: a batch run for the gamer once logged in.</summary>
public sealed record LoginOptions<TJson>
{
    [N.JsonProperty(WireName.ThenBatch), JsonPropertyName(WireName.ThenBatch)]
    public BatchCall<TJson>? ThenBatch { get; init; }

    [N.JsonProperty(WireName.NoBusinessManager, NullValueHandling = N.NullValueHandling.Ignore), JsonPropertyName(WireName.NoBusinessManager),
     JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? NoBusinessManager { get; init; }
}

/// <summary>A batch by domain and name, with its parameters.</summary>
public sealed record BatchCall<TJson>
{
    [N.JsonProperty(WireName.Domain), JsonPropertyName(WireName.Domain)]
    public string? Domain { get; init; }

    [N.JsonProperty(WireName.Name), JsonPropertyName(WireName.Name)]
    public string? Name { get; init; }

    [N.JsonProperty(WireName.Params), JsonPropertyName(WireName.Params)]
    public TJson? Params { get; init; }
}

/// <summary>A network identity to link to the logged-in gamer.</summary>
public sealed record IdentityLink
{
    [N.JsonProperty(WireName.Network), JsonPropertyName(WireName.Network)]
    public string? Network { get; init; }

    [N.JsonProperty(WireName.NetworkId), JsonPropertyName(WireName.NetworkId)]
    public string? NetworkId { get; init; }

    [N.JsonProperty(WireName.NetworkSecret), JsonPropertyName(WireName.NetworkSecret)]
    public string? NetworkSecret { get; init; }
}

/// <summary>The network whose identity the gamer gives up.</summary>
public sealed record NetworkUnlink
{
    [N.JsonProperty(WireName.Network), JsonPropertyName(WireName.Network)]
    public string? Network { get; init; }
}

/// <summary>The player's analytics events.</summary>
public sealed record AnalyticsEvents<TJson>
{
    [N.JsonProperty(WireName.Events), JsonPropertyName(WireName.Events)]
    public IReadOnlyList<AnalyticsEvent<TJson>>? Events { get; init; }
}

public sealed record AnalyticsEvent<TJson>
{
    [N.JsonProperty(WireName.Name), JsonPropertyName(WireName.Name)]
    public string? Name { get; init; }

    [N.JsonProperty(WireName.Body), JsonPropertyName(WireName.Body)]
    public TJson? Body { get; init; }
}

/// <summary>A score for a board; the gamer's newest replaces the earlier one.</summary>
public sealed record ScorePost
{
    [N.JsonProperty(WireName.Score), JsonPropertyName(WireName.Score)]
    public long? Score { get; init; }

    /// <summary>"hightolow" or "lowtohigh".</summary>
    [N.JsonProperty(WireName.Order), JsonPropertyName(WireName.Order)]
    public string? Order { get; init; }

    [N.JsonProperty(WireName.Info), JsonPropertyName(WireName.Info)]
    public string? Info { get; init; }

    [N.JsonProperty(WireName.Force), JsonPropertyName(WireName.Force)]
    public bool? Force { get; init; }
}

/// <summary>An event for a friend; the game sends its event as it builds it, the back-end reads a <see cref="FriendEventBody"/>.</summary>
public sealed record FriendEventPost<TEvent>
{
    [N.JsonProperty(WireName.To), JsonPropertyName(WireName.To)]
    public string? To { get; init; }

    [N.JsonProperty(WireName.Event), JsonPropertyName(WireName.Event)]
    public TEvent? Event { get; init; }
}

/// <summary>What a friend event says: its kind and when it was sent, as the sender's clock wrote it.</summary>
public sealed record FriendEventBody
{
    [N.JsonProperty(WireName.Type), JsonPropertyName(WireName.Type)]
    public string? Type { get; init; }

    [N.JsonProperty(WireName.TimeStamp), JsonPropertyName(WireName.TimeStamp)]
    public string? TimeStamp { get; init; }
}

/// <summary>The friend events the gamer has handled.</summary>
public sealed record EventAcknowledgement
{
    [N.JsonProperty(WireName.Ids), JsonPropertyName(WireName.Ids)]
    public IReadOnlyList<long>? Ids { get; init; }
}

/// <summary>The logged-in gamer; the secret only when the log-in made one.</summary>
public sealed record GamerReply
{
    [N.JsonProperty(WireName.GamerId), JsonPropertyName(WireName.GamerId)]
    public string? GamerId { get; init; }

    [N.JsonProperty(WireName.Network), JsonPropertyName(WireName.Network)]
    public string? Network { get; init; }

    [N.JsonProperty(WireName.GamerSecret, NullValueHandling = N.NullValueHandling.Ignore), JsonPropertyName(WireName.GamerSecret),
     JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? GamerSecret { get; init; }
}

/// <summary>The back-end's time, as ISO 8601 UTC text with milliseconds.</summary>
public sealed record PingReply
{
    [N.JsonProperty(WireName.Utc), JsonPropertyName(WireName.Utc)]
    public string? Utc { get; init; }
}

public sealed record OutlineReply
{
    [N.JsonProperty(WireName.GamerId), JsonPropertyName(WireName.GamerId)]
    public string? GamerId { get; init; }

    [N.JsonProperty(WireName.Network), JsonPropertyName(WireName.Network)]
    public string? Network { get; init; }

    [N.JsonProperty(WireName.Profile), JsonPropertyName(WireName.Profile)]
    public OutlineProfile? Profile { get; init; }
}

/// <summary>The gamer's name; the e-mail address only for a gamer linked to the social network.</summary>
public sealed record OutlineProfile
{
    [N.JsonProperty(WireName.DisplayName), JsonPropertyName(WireName.DisplayName)]
    public string? DisplayName { get; init; }

    [N.JsonProperty(WireName.Email, NullValueHandling = N.NullValueHandling.Ignore), JsonPropertyName(WireName.Email),
     JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Email { get; init; }
}

/// <summary>The gamer's picture address; empty when it has none.</summary>
public sealed record ProfileReply
{
    [N.JsonProperty(WireName.GamerId), JsonPropertyName(WireName.GamerId)]
    public string? GamerId { get; init; }

    [N.JsonProperty(WireName.Avatar), JsonPropertyName(WireName.Avatar)]
    public string? Avatar { get; init; }
}

/// <summary>A stored value, under its key in the result (no key when nothing is stored), and its revision (0 then).</summary>
public sealed record ValueReply<TResult>
{
    [N.JsonProperty(WireName.Result), JsonPropertyName(WireName.Result)]
    public TResult? Result { get; init; }

    [N.JsonProperty(WireName.Revision), JsonPropertyName(WireName.Revision)]
    public long? Revision { get; init; }
}

/// <summary>The revision a write made.</summary>
public sealed record RevisionReply
{
    [N.JsonProperty(WireName.Revision), JsonPropertyName(WireName.Revision)]
    public long? Revision { get; init; }
}

/// <summary>What a batch answered.</summary>
public sealed record BatchReply<TJson>
{
    [N.JsonProperty(WireName.Result), JsonPropertyName(WireName.Result)]
    public TJson? Result { get; init; }
}

/// <summary>How many analytics events were stored.</summary>
public sealed record StoredReply
{
    [N.JsonProperty(WireName.Stored), JsonPropertyName(WireName.Stored)]
    public int Stored { get; init; }
}

/// <summary>The answer of a call that only says it is done.</summary>
public sealed record DoneReply
{
    public static readonly DoneReply Yes = new() { Done = true };

    [N.JsonProperty(WireName.Done), JsonPropertyName(WireName.Done)]
    public bool Done { get; init; }
}

/// <summary>A refusal: a short machine-readable reason.</summary>
public sealed record ErrorReply
{
    [N.JsonProperty(WireName.Message), JsonPropertyName(WireName.Message)]
    public string? Message { get; init; }
}

/// <summary>The gamer's friends that have accounts.</summary>
public sealed record FriendsReply
{
    [N.JsonProperty(WireName.Friends), JsonPropertyName(WireName.Friends)]
    public IReadOnlyList<FriendAccount>? Friends { get; init; }
}

/// <summary>A friend's account: the friend's network id, the account's gamer id and its names.</summary>
public sealed record FriendAccount
{
    [N.JsonProperty(WireName.NetworkId), JsonPropertyName(WireName.NetworkId)]
    public string? NetworkId { get; init; }

    [N.JsonProperty(WireName.AccountId), JsonPropertyName(WireName.AccountId)]
    public string? Id { get; init; }

    [N.JsonProperty(WireName.Profile), JsonPropertyName(WireName.Profile)]
    public FriendProfile? Profile { get; init; }
}

public sealed record FriendProfile
{
    [N.JsonProperty(WireName.FirstName), JsonPropertyName(WireName.FirstName)]
    public string? FirstName { get; init; }

    [N.JsonProperty(WireName.DisplayName), JsonPropertyName(WireName.DisplayName)]
    public string? DisplayName { get; init; }
}

/// <summary>Scores on a board, highest first.</summary>
public sealed record ScoresReply
{
    [N.JsonProperty(WireName.Scores), JsonPropertyName(WireName.Scores)]
    public IReadOnlyList<ScoreEntry>? Scores { get; init; }
}

public sealed record ScoreEntry
{
    [N.JsonProperty(WireName.GamerId), JsonPropertyName(WireName.GamerId)]
    public string? GamerId { get; init; }

    [N.JsonProperty(WireName.Value), JsonPropertyName(WireName.Value)]
    public long? Value { get; init; }
}

/// <summary>The id a sent friend event got.</summary>
public sealed record IdReply
{
    [N.JsonProperty(WireName.Id), JsonPropertyName(WireName.Id)]
    public long? Id { get; init; }
}

/// <summary>Friend events not acknowledged yet, in ascending id order.</summary>
public sealed record FriendEventsReply<TJson>
{
    [N.JsonProperty(WireName.Events), JsonPropertyName(WireName.Events)]
    public IReadOnlyList<FriendEventEntry<TJson>>? Events { get; init; }
}

public sealed record FriendEventEntry<TJson>
{
    [N.JsonProperty(WireName.Id), JsonPropertyName(WireName.Id)]
    public long? Id { get; init; }

    [N.JsonProperty(WireName.Message), JsonPropertyName(WireName.Message)]
    public TJson? Message { get; init; }
}

/// <summary>
/// A friend event as its recipient gets it: "user" (sent by a gamer), the event as sent, the sender's gamer id and
/// the sender's name on the social network.
/// </summary>
public sealed record FriendMessage
{
    public const string UserType = "user";

    [N.JsonProperty(WireName.Type), JsonPropertyName(WireName.Type)]
    public string? Type { get; init; }

    [N.JsonProperty(WireName.Event), JsonPropertyName(WireName.Event)]
    public FriendEventBody? Event { get; init; }

    [N.JsonProperty(WireName.From), JsonPropertyName(WireName.From)]
    public string? From { get; init; }

    [N.JsonProperty(WireName.Name), JsonPropertyName(WireName.Name)]
    public string? Name { get; init; }
}

/// <summary>How many of the acknowledged events were removed.</summary>
public sealed record RemovedReply
{
    [N.JsonProperty(WireName.Removed), JsonPropertyName(WireName.Removed)]
    public int Removed { get; init; }
}
