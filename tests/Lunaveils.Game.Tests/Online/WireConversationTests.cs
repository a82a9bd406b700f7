/*
 * Runs one scripted conversation between the game's cloud client and a freshly started back-end
 * over real HTTP, and compares the recorded text with a stored fixture. Converse starts the
 * back-end, prepares network identities through a separate caller, then drives the client with a
 * Recorder in its handler chain. The order of the script matters: later steps use the revision,
 * accounts and events that earlier ones made. Values that change from run to run are replaced by
 * names before the comparison, so another change in a path, status or body fails the test.
 */
using System.Text;
using Lunaveils.Protocol;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// The game's client library and the back-end talking over HTTP: every request and answer of one scripted
/// conversation, byte for byte, against the conversation an earlier build had (ids, secrets and tokens named).
/// </summary>
public sealed class WireConversationTests
{
    /// <summary>
    /// Given to the back-end's clock. Month, day and hour are fixed but the year follows the run,
    /// which is why Converse masks the year in the text.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(DateTime.UtcNow.Year + 1, 3, 2, 12, 0, 0, TimeSpan.Zero);

    private static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Wire", "conversation.txt");

    /// <summary>Writes down each exchange's method, path, status and both bodies as they went over the wire.</summary>
    private sealed class Recorder() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false, UseCookies = false })
    {
        public List<string> Lines { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Reading the body buffers it inside the content, so the inner handler can still send
            // it afterwards.
            var sent = request.Content is null ? "" : Encoding.UTF8.GetString(await request.Content.ReadAsByteArrayAsync(ct));
            var response = await base.SendAsync(request, ct);
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            var headers = response.Content.Headers;
            // The bytes go back to the client in a new content with the same content headers,
            // copied without validation so that their values are not parsed on the way.
            var answer = new ByteArrayContent(bytes);
            foreach (var header in headers) answer.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Content = answer;
            // An exchange adds two or three lines; the lock keeps them together if requests
            // overlap.
            lock (Lines)
            {
                Lines.Add($"{request.Method} {request.RequestUri!.PathAndQuery}");
                if (sent.Length > 0) Lines.Add("> " + sent);
                Lines.Add($"< {(int)response.StatusCode} {Encoding.UTF8.GetString(bytes)}");
            }
            return response;
        }
    }

    /// <summary>
    /// Returns the masked conversation, ending in a newline. The recorder is attached to the cloud
    /// client alone, so the identity and befriending calls made through http leave no lines.
    /// </summary>
    private static async Task<string> Converse()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: new ServerClock(Noon));
        using var http = new BackendCaller(backend.Address);
        var (anaNetworkId, anaToken) = await http.IdentityToken("ana");
        var (benNetworkId, benToken) = await http.IdentityToken("ben");
        var (cidNetworkId, cidToken) = await http.IdentityToken("cid");
        await http.Befriend("ana", "ben");
        var recorder = new Recorder();
        using var cloud = new CloudClient(backend.Address, TestCloud.For(backend.Address), recorder);

        var anonymous = await cloud.LoginAnonymousAsync(CotcService.CreateLoginOptions());
        await cloud.PingAsync(anonymous);
        await cloud.ResumeSessionAsync(anonymous.GamerId, anonymous.GamerSecret);
        // Quotes, umlauts, markup and a symbol outside Latin-1 pin down how both sides escape
        // text.
        await anonymous.SetValueAsync("private", "Note", new JValue("Grüße \"quoted\" <b>&</b> \u2603"));
        // This write names revision 0 and returns the new one. The level 8 write uses that up, so
        // the level 9 write with the same number is stale and must throw.
        var revision = await anonymous.ReplaceValueAsync("private", "Fresh", new JObject { ["level"] = 7, ["stars"] = new JArray(1, 2) }, 0);
        await anonymous.ReplaceValueAsync("private", "Fresh", new JObject { ["level"] = 8 }, revision);
        await Assert.ThrowsAsync<CloudException>(() => anonymous.ReplaceValueAsync("private", "Fresh", new JObject { ["level"] = 9 }, revision));
        await anonymous.GetRevisedValueAsync("private", "Fresh");
        await anonymous.GetValueAsync("private", "Nothing");
        await anonymous.RunBatchAsync("private", "CreateCloudSaveKey", new JObject { ["CloudSaveKey"] = "Other", ["CloudSaveValue"] = "v" });
        await anonymous.PostEventsAsync([new AnalyticsEvent<JObject> { Name = "level_start", Body = new JObject { ["level"] = 3, ["player"] = "x" } }]);
        await anonymous.OutlineAsync();
        await anonymous.ProfileAsync();

        var ana = await cloud.LoginNetworkAsync(CloudClient.SocialNetworkName, anaNetworkId, anaToken, false, CotcService.CreateLoginOptions(), anonymous);
        var ben = await cloud.LoginNetworkAsync(CloudClient.SocialNetworkName, benNetworkId, benToken, false, null);
        var benAgain = await cloud.LoginNetworkAsync(CloudClient.SocialNetworkName, benNetworkId, benToken, true, null);
        await ana.OutlineAsync();
        await ana.ListNetworkFriendsAsync("private", CloudClient.SocialNetworkName,
            [new SocialNetworkFriend(benNetworkId, "ben", "", "ben"), new SocialNetworkFriend("nobody", "No", "Body", "No Body")]);
        await ana.PostScoreAsync("level_3", 1200, ScoreOrder.HighToLow, "3 stars", true);
        await ben.PostScoreAsync("level_3", 900, ScoreOrder.LowToHigh, "", false);
        await ana.ListFriendScoresAsync("level_3");
        await ana.SendFriendEventAsync("private", ben.GamerId, new JObject { ["type"] = "life.ask", ["timeStamp"] = "3/2/2026 12:00:00 PM" });
        var events = await ben.PollFriendEventsAsync("private", 0, TimeSpan.Zero);
        await ben.AcknowledgeFriendEventsAsync([.. events.Select(e => e.Id!.Value)]);
        await ben.PollFriendEventsAsync("private", 0, TimeSpan.Zero);

        var other = await cloud.LoginAnonymousAsync(null);
        // Ana's network identity already belongs to an account, so converting with it must fail;
        // cid's has not been used to log in and is accepted.
        await Assert.ThrowsAsync<CloudException>(() => other.ConvertAsync(CloudClient.SocialNetworkName, anaNetworkId, anaToken));
        await other.ConvertAsync(CloudClient.SocialNetworkName, cidNetworkId, cidToken);
        await other.UnlinkAsync(CloudClient.SocialNetworkName);
        await cloud.LogoutAsync(other);

        // Ids, secrets and tokens are new each run: each is named by whose it is.
        var text = string.Join("\n", recorder.Lines);
        // Replace throws on an empty value, so these ids, secrets and tokens must be non-empty.
        // Ben's second log-in contributes just its secret: if its gamer id differed from the
        // first, the unmasked id would break the comparison.
        foreach (var (value, name) in new[]
                 {
                     (anonymous.GamerId, "anonymous"), (anonymous.GamerSecret, "anonymous-secret"), (ana.GamerId, "ana"), (ana.GamerSecret, "ana-secret"),
                     (ben.GamerId, "ben"), (ben.GamerSecret, "ben-secret"), (benAgain.GamerSecret, "ben-secret-2"), (other.GamerId, "other"), (other.GamerSecret, "other-secret"),
                     (anaNetworkId, "ana-network"), (anaToken, "ana-token"), (benNetworkId, "ben-network"), (benToken, "ben-token"),
                     (cidNetworkId, "cid-network"), (cidToken, "cid-token"),
                 })
            text = text.Replace(value, "<" + name + ">", StringComparison.Ordinal);
        // A run in 2030 has Noon in 2031, so 2031-03-02 gets its year replaced by a placeholder.
        // The 3/2/2026 in the friend event is a literal and stays as written.
        return text.Replace(Noon.Year.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-03-02", "<year>-03-02", StringComparison.Ordinal) + "\n";
    }

    [Fact]
    public async Task The_client_and_the_back_end_exchange_the_same_bytes_as_before()
    {
        var conversation = await Converse();
        // Setting the variable to a path saves the new conversation there. This happens before the
        // assertion, so the text is written even when the comparison fails.
        if (Environment.GetEnvironmentVariable("LUNAVEILS_WRITE_WIRE_FIXTURE") is { Length: > 0 } target)
            await File.WriteAllTextAsync(target, conversation);

        Assert.Equal(await File.ReadAllTextAsync(FixturePath), conversation);
    }
}
