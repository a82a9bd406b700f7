/*
 * Puts the daily reward, daily deal and data migration clients through the same checks, with a
 * text name choosing the call so that one theory covers them all. Run builds fresh clients in the
 * world, gives them a gamer only when one is passed, makes the call and returns its single
 * outcome. Raw servers with a fixed reply serve the checks on reading answers, and a real test
 * back-end serves the refusals. The last test calls the clients directly, because its empty
 * arguments must be answered without any request.
 */
using System.Text;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Tests.Web;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The clients of the server batches: one callback per call, whatever the back-end answers.</summary>
[LongRunning]
public sealed class ServerBatchClientTests
{
    /// <summary>
    /// One side is set and the other null, depending on which callback ran; being a record, it
    /// compares by value with an expected outcome.
    /// </summary>
    private sealed record Outcome(string? Success, string? Error);

    /// <summary>
    /// The names must match the cases in Call. Saving empty reward data is left out because a
    /// logged-in client rejects it before any request, so no server answer could be checked.
    /// </summary>
    public static TheoryData<string> Calls => ["claim", "custom claim", "save reward", "deal", "custom deal", "purchase", "migrate"];

    /// <summary>Every call, and the save of empty reward data: before a log-in, not being logged in is what it answers too.</summary>
    public static TheoryData<string> CallsBeforeLogIn => ["claim", "custom claim", "save reward", "save empty reward", "deal", "custom deal", "purchase", "migrate"];

    private static void Call(string call, CotcDailyReward reward, CotcDailyDeal deal, CotcCloudDataMigration migration, Action<string> ok, Action<string> failed)
    {
        switch (call)
        {
            case "claim": reward.ClaimDailyReward(ok, failed); break;
            case "custom claim": reward.CustomClaimDailyReward(new DateTime(2026, 3, 2), ok, failed); break;
            case "save reward": reward.SaveDailyRewardData("{}", ok, failed); break;
            case "save empty reward": reward.SaveDailyRewardData("", ok, failed); break;
            case "deal": deal.GetDailyDeal(ok, failed); break;
            case "custom deal": deal.GetCustomDailyDeal(ok, failed); break;
            case "purchase": deal.PurchaseDailyDeal("deal-1", ok, failed); break;
            // "migrate" has no case of its own, so a misspelt name would also end up here and test
            // the migration instead.
            default: migration.MigrateUserData("previous-gamer", ok, failed); break;
        }
    }

    private static Outcome Run(OnlineWorld world, string call, Gamer? gamer)
    {
        var dispatcher = world.T.World.ProjectContext.Resolve<MainThreadDispatcher>();
        var log = world.T.World.ProjectContext.Resolve<ILogger>();
        var reward = new CotcDailyReward(dispatcher, log);
        var deal = new CotcDailyDeal(dispatcher, log);
        var migration = new CotcCloudDataMigration(dispatcher, log);
        // Without Init the clients have no gamer, which is the state before a log-in.
        if (gamer is not null)
        {
            reward.Init(gamer);
            deal.Init(gamer);
            migration.Init(gamer);
        }
        var answers = new List<Outcome>();
        Call(call, reward, deal, migration, s => answers.Add(new Outcome(s, null)), e => answers.Add(new Outcome(null, e)));
        world.Until(() => answers.Count > 0);
        // One more step without moving time after the first answer, giving a second callback the
        // chance to arrive and break the Single below.
        world.T.Host.StepSeconds(0);
        return Assert.Single(answers);
    }

    /// <summary>
    /// Builds a gamer with fixed credentials pointing at the raw server, so the batch is the first
    /// thing that server hears.
    /// </summary>
    private static Gamer GamerAt(RawHttpServer server)
        => new(new CloudClient(server.Url("/"), TestCloud.For(server.Url("/"))), "gamer-1", "secret-1", LoginNetwork.Anonymous);

    private static RawHttpServer Answering(string body, string type = "application/json")
        => new(RawHttpServer.Respond(200, Encoding.UTF8.GetBytes(body), type));

    [Theory]
    [MemberData(nameof(CallsBeforeLogIn))]
    public async Task Before_a_log_in_every_call_fails_at_once_and_sends_nothing(string call)
    {
        await using var server = Answering("""{"result":{}}""");
        using var world = new OnlineWorld(server.Url("/"));

        // The row with empty reward data gives this same error rather than "JSON Content Empty",
        // so the log-in is checked before the argument.
        Assert.Equal(new Outcome(null, "Player Not Logged In"), Run(world, call, null));
        Assert.Empty(server.RequestLines);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task The_server_answer_is_handed_on_as_text_and_a_missing_or_non_json_answer_is_an_error(string call)
    {
        // An error object inside the result still counts as success: the client passes the text on
        // unread, and finding "sold out" in it is left to the caller. Each reply needs its own
        // server and world, since a server's answer is fixed when it is made.
        await using (var ok = Answering("""{"result":{"error":{"message":"sold out"}}}"""))
        using (var world = new OnlineWorld(ok.Url("/")))
            Assert.Equal(new Outcome("""{"error":{"message":"sold out"}}""", null), Run(world, call, GamerAt(ok)));

        // The request itself succeeded with status 200; a null result is turned into an error so
        // that the success callback is not handed a missing text.
        await using (var empty = Answering("""{"result":null}"""))
        using (var world = new OnlineWorld(empty.Url("/")))
            Assert.Equal(new Outcome(null, "RESULT IS NULL"), Run(world, call, GamerAt(empty)));

        await using (var html = Answering("<html>busy</html>", "text/html"))
        using (var world = new OnlineWorld(html.Url("/")))
        {
            // The status is 200 here too, so it is the unreadable body that makes the call fail.
            // Only the opening bracket of the error is checked, as the text after it differs from
            // call to call.
            world.T.Log.ExpectError("malformed reply");
            var outcome = Run(world, call, GamerAt(html));
            Assert.Null(outcome.Success);
            Assert.StartsWith("[", outcome.Error);
        }
    }

    /// <summary>
    /// The test back-end does not know the two custom batches, and "previous-gamer" was never held
    /// by the logged-in player, so all three calls are refused by the server. The endings are
    /// compared exactly, uneven spacing included.
    /// </summary>
    [Theory]
    [InlineData("custom claim", ":CustomClaimDailyReward] - Claim Daily Reward Error", "UnknownBatch")]
    [InlineData("custom deal", ":GetCustomDailyDeal] -  Error", "UnknownBatch")]
    [InlineData("migrate", ":MigrateUserData] -  Error", "SourceNotOwned")]
    public async Task A_refused_batch_reports_its_message_name_and_suffix_and_logs_it(string call, string ending, string refusal)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var world = new OnlineWorld(backend.Address);
        world.Login();
        world.T.Log.ExpectError(refusal);

        var outcome = Run(world, call, world.Service.currentGamer);

        Assert.Null(outcome.Success);
        Assert.EndsWith(ending, outcome.Error);
        // The server's reason sits somewhere before the fixed ending, so the caller can still tell
        // one refusal from another.
        Assert.Contains(refusal, outcome.Error);
    }

    [Fact]
    public async Task Empty_reward_data_or_an_empty_source_gamer_never_reach_the_server()
    {
        await using var server = Answering("""{"result":{}}""");
        using var world = new OnlineWorld(server.Url("/"));
        var dispatcher = world.T.World.ProjectContext.Resolve<MainThreadDispatcher>();
        var log = world.T.World.ProjectContext.Resolve<ILogger>();
        var reward = new CotcDailyReward(dispatcher, log);
        var migration = new CotcCloudDataMigration(dispatcher, log);
        // Both clients are logged in, so the errors below can only come from the empty arguments.
        reward.Init(GamerAt(server));
        migration.Init(GamerAt(server));
        var errors = new List<string>();

        // A wrong success would add its own word to the same list and fail the comparison. No
        // frame runs between these calls and the assertion, so the errors must be reported before
        // the calls return.
        reward.SaveDailyRewardData("", _ => errors.Add("success"), errors.Add);
        migration.MigrateUserData(null, _ => errors.Add("success"), errors.Add);

        Assert.Equal(["JSON Content Empty", "Source User Id Empty"], errors);
        Assert.Empty(server.RequestLines);
    }
}
