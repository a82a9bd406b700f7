/*
 * Starts a back-end with small request limits, sends it HTTP calls through BackendCaller, and
 * reads from the status codes which budget paid for them. A caller built with a loopback address
 * sends from that address, so one machine plays several clients. The server's clock stands still
 * at Noon, so a spent budget stays spent until a test moves the clock on. The memory test also
 * reads the bucket counts straight from the running back-end, and the last test compares address
 * keys without a server.
 */
using System.Net;
using Lunaveils.Server.Cloud;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// The back-end's request budgets over HTTP, under the attacks they must stand: a claimed id that is not the
/// caller's, made-up credentials to dodge the address's budget, and many made-up ids to fill the server's memory;
/// and for honest players behind one shared address.
/// </summary>
public sealed class BackendRateLimitTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);

    // Other callers on the network: the whole 127/8 is this machine's.
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Elsewhere = IPAddress.Parse("127.0.0.3");

    /// <summary>
    /// Spread into the expected lists, so that a test checks the order of the answers and not just
    /// how many there were of each.
    /// </summary>
    private static HttpStatusCode[] Times(int count, HttpStatusCode status) => Enumerable.Repeat(status, count).ToArray();

    [Fact]
    public async Task Wrong_secrets_with_a_victims_id_spend_the_senders_address_budget_and_never_the_victims()
    {
        // The two limits differ so that the point where refusals begin tells which budget was
        // charged: 5 for an address, 10 for a gamer.
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { PublicRequestsPerMinute = 5, GamerRequestsPerMinute = 10 },
            new ServerClock(Noon));
        using var victimSide = new BackendCaller(backend.Address);
        using var attacker = new BackendCaller(backend.Address, Attacker);
        // Made from the other address, because an anonymous log-in costs one public request and
        // the attacker's five must still be whole.
        var victim = await victimSide.Anonymous();

        var attack = new List<HttpStatusCode>();
        for (var i = 0; i < 30; i++)
            attack.Add((await attacker.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: victim.Id, secret: "guess" + i)).Status);
        // The first five guesses get as far as the secret check and fail there; the other 25 are
        // turned away because the address has nothing left.
        Assert.Equal([.. Times(5, HttpStatusCode.Unauthorized), .. Times(25, HttpStatusCode.TooManyRequests)], attack);

        // The victim keeps its whole budget, even calling from the attacker's own address; it is a budget still.
        var own = new List<HttpStatusCode>();
        // Eleven is the gamer's budget of 10 plus one. Ten successes show that the 30 guesses took
        // nothing from it, and the eleventh call shows that a right secret is still limited.
        for (var i = 0; i < 11; i++)
            own.Add((await attacker.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: victim.Id, secret: victim.Secret)).Status);
        Assert.Equal([.. Times(10, HttpStatusCode.OK), HttpStatusCode.TooManyRequests], own);
        // Another address still has its own budget for first log-ins.
        Assert.Equal(HttpStatusCode.OK, (await victimSide.Send(HttpMethod.Post, "v1/login/anonymous", BackendCaller.LoginOptions)).Status);
    }

    /// <summary>
    /// The third value chooses the credentials in the test's switch. A # in a body becomes the turn
    /// number, so the names run from someone-0 to someone-11 and no call repeats an earlier one.
    /// </summary>
    public static TheoryData<string, string, string> AccountMakingCalls => new()
    {
        { "v1/login/anonymous", BackendCaller.LoginOptions, "none" },
        { "v1/login/anonymous", BackendCaller.LoginOptions, "made-up" },
        { "v1/login/anonymous", BackendCaller.LoginOptions, "a real gamer's" },
        { "idp/v1/register", """{"name":"someone-#","password":"a password of mine"}""", "none" },
        { "idp/v1/token", """{"name":"someone-#","password":"a password of mine"}""", "none" },
        { "idp/v1/token", """{"name":"someone-#","password":"a password of mine"}""", "made-up" },
        { "idp/v1/token", """{"name":"someone-#","password":"a password of mine"}""", "a real gamer's" },
    };

    [Theory]
    [MemberData(nameof(AccountMakingCalls))]
    public async Task Calls_that_make_accounts_or_identities_count_by_address_whatever_credentials_they_carry(string path, string body, string credentials)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { PublicRequestsPerMinute = 5 }, new ServerClock(Noon));
        // The real gamer logs in from a separate address; from the tested one it would use up one
        // of the five requests, and only four calls would be answered.
        using var other = new BackendCaller(backend.Address, Elsewhere);
        var gamer = await other.Anonymous();
        using var call = new BackendCaller(backend.Address);

        var answered = 0;
        for (var i = 0; i < 12; i++)
        {
            // The made-up id changes on each turn, so a budget kept per claimed id would let all
            // twelve calls through.
            var (id, secret) = credentials switch
            {
                "made-up" => ("made-up-" + i, "x"),
                "a real gamer's" => gamer,
                _ => ((string?)null, (string?)null),
            };
            var (status, _) = await call.Send(HttpMethod.Post, path, body.Replace("#", i.ToString(System.Globalization.CultureInfo.InvariantCulture)), id, secret);
            // Success and refusal both count as answered: what matters is whether the call got
            // past the budget, not what the endpoint made of it.
            if (status != HttpStatusCode.TooManyRequests) answered++;
        }

        Assert.Equal(5, answered);
    }

    [Fact]
    public async Task Players_behind_one_address_keep_playing_when_its_budget_for_first_log_ins_is_spent()
    {
        var clock = new ServerClock(Noon);
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { PublicRequestsPerMinute = 4 }, clock);
        using var player = new OnlineWorld(backend.Address);
        // This log-in is a first one too and takes one of the address's four requests, which is
        // why the neighbours get three successes and not four.
        Assert.NotEqual("", player.Login().UserId);
        using var neighbours = new BackendCaller(backend.Address);
        var firstLogIns = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++) firstLogIns.Add((await neighbours.Send(HttpMethod.Post, "v1/login/anonymous", BackendCaller.LoginOptions)).Status);
        Assert.Equal([.. Times(3, HttpStatusCode.OK), HttpStatusCode.TooManyRequests], firstLogIns);

        // The logged-in player's server time, saves and next start are its own calls.
        for (var i = 0; i < 3; i++)
        {
            // The time comes through a callback, so the loop waits until it has been called before
            // reading the result.
            IGetTimeResult? time = null;
            player.Front.GetServerTime(r => time = r);
            player.Until(() => time is not null);
            Assert.True(time!.IsSuccess, time.Error?.Message);
        }
        var gamer = player.Service.currentGamer!;
        await gamer.SetValueAsync("private", "CloudSave", new JValue("still saving"));
        Assert.Equal("still saving", (await gamer.GetValueAsync("private", "CloudSave"))!.Value<string>());
        // Built on the same preferences and secrets, so the new world comes back as the known
        // gamer. A fresh anonymous log-in would be refused here, and would give a different id.
        using (var nextStart = new OnlineWorld(backend.Address, player.Preferences, player.Secrets))
            Assert.Equal(gamer.GamerId, nextStart.Login().UserId);

        // One minute is the budget's period; moving the clock stands in for waiting.
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.OK, (await neighbours.Send(HttpMethod.Post, "v1/login/anonymous", BackendCaller.LoginOptions)).Status);
    }

    [Fact]
    public async Task Made_up_ids_hold_no_budgets_and_the_budgets_held_stay_within_their_cap()
    {
        var clock = new ServerClock(Noon);
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { MaxRateBuckets = 4 }, clock);
        var budgets = backend.Backend.Budgets;
        using var call = new BackendCaller(backend.Address);
        // The statuses are ignored. What counts is that 500 different ids leave no gamer bucket,
        // just the one bucket of the sending address.
        for (var i = 0; i < 500; i++) await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: "made-up-" + i, secret: "x");
        Assert.Equal(0, budgets.GamerBuckets);
        Assert.Equal(1, budgets.AddressBuckets);

        for (var i = 0; i < 10; i++)
        {
            using var from = new BackendCaller(backend.Address, IPAddress.Parse("127.0.0." + (10 + i)));
            var gamer = await from.Anonymous();
            Assert.Equal(HttpStatusCode.OK, (await from.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: gamer.Id, secret: gamer.Secret)).Status);
        }
        Assert.Equal(4, budgets.GamerBuckets);
        Assert.Equal(4, budgets.AddressBuckets);

        // Budgets that have refilled are the same as none, and go as later calls come.
        clock.Now += TimeSpan.FromMinutes(1);
        await call.Send(HttpMethod.Get, "v1/ping");
        await call.Send(HttpMethod.Get, "v1/ping");
        // The one left belongs to the address that sent the pings.
        Assert.Equal(1, budgets.AddressBuckets);
    }

    /// <summary>
    /// The first two rows set the IPv6 boundary: addresses with the same first four groups share a
    /// key, and a change in the fourth group (2 to 3) gives another. The last two show that an IPv4
    /// address written in mapped IPv6 form has the key of its plain form, while neighbouring IPv4
    /// addresses stay apart.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    public void An_ipv6_network_shares_one_budget_and_an_ipv4_address_is_itself_in_either_form(string one, string other, bool shared)
        => Assert.Equal(shared, RequestBudgets.AddressKey(IPAddress.Parse(one)) == RequestBudgets.AddressKey(IPAddress.Parse(other)));
}
