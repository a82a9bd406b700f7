/*
 * Checks that the protocol's message classes come out the same from Newtonsoft.Json, used by the
 * game, and System.Text.Json, used by the back-end. One test walks the message assembly by
 * reflection and compares the attributes that steer the two serializers, which also covers members
 * that no sample uses. The other serializes the sample pairs from Messages and compares the
 * strings, which catches differences in escaping, number format and member order that the
 * attribute check does not look at.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Lunaveils.Protocol;
using Newtonsoft.Json.Linq;
using N = Newtonsoft.Json;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The back-end's messages read the same to the game's serializer and to the back-end's.</summary>
public sealed class WireMessageTests
{
    private static readonly JsonSerializerOptions ServerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Takes the public instance properties of the exported concrete classes in the assembly that
    /// holds WireName. Structs, interfaces, abstract and static classes are passed over, and an
    /// inherited property turns up under each concrete class that has it.
    /// </summary>
    private static IEnumerable<PropertyInfo> Members()
        => typeof(WireName).Assembly.GetExportedTypes().Where(t => t.IsClass && !t.IsAbstract)
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Instance));

    [Fact]
    public void Every_member_has_one_wire_name_and_one_rule_for_missing_values_in_both_serializers()
    {
        var members = Members().ToList();
        // A property is listed when it has no explicit Newtonsoft name, when the two names differ,
        // or when one serializer alone skips nulls. For instance, equal names with
        // NullValueHandling.Ignore on one side and no WhenWritingNull on the other still count as
        // a disagreement.
        var disagreeing = members.Where(p =>
        {
            var game = p.GetCustomAttribute<N.JsonPropertyAttribute>();
            var server = p.GetCustomAttribute<JsonPropertyNameAttribute>();
            var gameSkipsNull = game?.NullValueHandling == N.NullValueHandling.Ignore;
            var serverSkipsNull = p.GetCustomAttribute<JsonIgnoreAttribute>()?.Condition == JsonIgnoreCondition.WhenWritingNull;
            return game?.PropertyName is null || game.PropertyName != server?.Name || gameSkipsNull != serverSkipsNull;
        }).Select(p => p.DeclaringType!.Name + "." + p.Name);

        // Without this check an empty reflection result would let the next assertion pass with
        // nothing compared.
        Assert.NotEmpty(members);
        Assert.Empty(disagreeing);
    }

    /// <summary>Each message as the game builds it and as the back-end builds it, with the same values.</summary>
    public static TheoryData<string, object, object> Messages() => new()
    {
        { "a gamer with its new secret", new GamerReply { GamerId = "g1", Network = "anonymous", GamerSecret = "s" }, new GamerReply { GamerId = "g1", Network = "anonymous", GamerSecret = "s" } },
        { "a resumed gamer, without one", new GamerReply { GamerId = "g1", Network = "facebook" }, new GamerReply { GamerId = "g1", Network = "facebook" } },
        { "an outline without an e-mail", new OutlineReply { GamerId = "g", Network = "anonymous", Profile = new OutlineProfile { DisplayName = "" } },
            new OutlineReply { GamerId = "g", Network = "anonymous", Profile = new OutlineProfile { DisplayName = "" } } },
        {
            "a network log-in with options",
            new NetworkLogin<JObject> { Network = "facebook", NetworkId = "n", NetworkSecret = "t", PreventRegistration = true, Options = new JObject { ["thenBatch"] = null } },
            new NetworkLogin<JsonNode> { Network = "facebook", NetworkId = "n", NetworkSecret = "t", PreventRegistration = true, Options = new JsonObject { ["thenBatch"] = null } }
        },
        {
            "log-in options without the flag",
            new LoginOptions<JObject> { ThenBatch = new BatchCall<JObject> { Domain = "private", Name = "b", Params = new JObject { ["k"] = "Grüße <&>" } } },
            new LoginOptions<JsonNode> { ThenBatch = new BatchCall<JsonNode> { Domain = "private", Name = "b", Params = new JsonObject { ["k"] = "Grüße <&>" } } }
        },
        {
            "a friend's message",
            new FriendMessage { Type = FriendMessage.UserType, Event = new FriendEventBody { Type = "life.ask", TimeStamp = "3/2/2026" }, From = "g", Name = "Ana \"A\"" },
            new FriendMessage { Type = FriendMessage.UserType, Event = new FriendEventBody { Type = "life.ask", TimeStamp = "3/2/2026" }, From = "g", Name = "Ana \"A\"" }
        },
        {
            "friends and scores",
            new FriendsReply { Friends = [new FriendAccount { NetworkId = "n", Id = "g", Profile = new FriendProfile { FirstName = "Ana", DisplayName = "Ana B" } }] },
            new FriendsReply { Friends = [new FriendAccount { NetworkId = "n", Id = "g", Profile = new FriendProfile { FirstName = "Ana", DisplayName = "Ana B" } }] }
        },
        { "a score board", new ScoresReply { Scores = [new ScoreEntry { GamerId = "g", Value = long.MaxValue }] }, new ScoresReply { Scores = [new ScoreEntry { GamerId = "g", Value = long.MaxValue }] } },
        {
            "polled events",
            new FriendEventsReply<JToken> { Events = [new FriendEventEntry<JToken> { Id = 3, Message = new JObject { ["type"] = "user" } }] },
            new FriendEventsReply<JsonNode> { Events = [new FriendEventEntry<JsonNode> { Id = 3, Message = new JsonObject { ["type"] = "user" } }] }
        },
        { "an acknowledgement", new EventAcknowledgement { Ids = [1, 2] }, new EventAcknowledgement { Ids = [1, 2] } },
    };

    /// <summary>
    /// Compares whole JSON strings, so order and spacing count as well as values. The long.MaxValue
    /// row checks that both write 9223372036854775807 in full, and the null thenBatch that a null
    /// inside free-form options is treated alike. The label identifies the row and plays no part in
    /// the assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void The_game_and_the_back_end_write_a_message_alike(string _, object game, object server)
        => Assert.Equal(N.JsonConvert.SerializeObject(game), JsonSerializer.Serialize(server, server.GetType(), ServerOptions));
}
