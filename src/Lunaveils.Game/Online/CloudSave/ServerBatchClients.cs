using System.Globalization;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// Runs one server batch for the logged-in gamer and hands its answer on as JSON text. Exactly one callback runs
/// per call (an absent one is skipped); the answer's outcome arrives on the main thread.
/// </summary>
public abstract class ServerBatchClient(MainThreadDispatcher dispatcher, ILogger log)
{
    public const string NotLoggedInError = "Player Not Logged In";
    public const string ResultIsNullError = "RESULT IS NULL";
    private const string BatchDomain = "private";

    protected Gamer? gamer;

    public bool Initialized { get; private set; }

    public void Init(Gamer loggedIn)
    {
        gamer = loggedIn;
        Initialized = true;
    }

    protected void Run(string batchName, JObject? parameters, string errorSuffix, Action<string>? onSuccess, Action<string>? onError)
    {
        if (gamer is not { } player)
        {
            onError?.Invoke(NotLoggedInError);
            return;
        }
        MainThreadCalls.Stream(dispatcher, () => player.RunBatchAsync(BatchDomain, batchName, parameters)).SubscribeOnce(
            answer =>
            {
                if (answer is null || answer.Type == JTokenType.Null) onError?.Invoke(ResultIsNullError);
                else onSuccess?.Invoke(answer.ToString(Formatting.None));
            },
            e =>
            {
                var text = string.Format(CultureInfo.InvariantCulture, "[{0}:{1}] - {2}", e.Message, batchName, errorSuffix);
                log.Error(text);
                onError?.Invoke(text);
            });
    }
}

/// <summary>The server's daily reward: the claim of the day, a claim for a chosen date and the stored reward data.</summary>
public sealed class CotcDailyReward(MainThreadDispatcher dispatcher, ILogger log) : ServerBatchClient(dispatcher, log), LiveOps.IDailyRewardServer
{
    private const string ErrorSuffix = "Claim Daily Reward Error";

    public void ClaimDailyReward(Action<string>? OnSuccess, Action<string>? OnError)
        => Run("ClaimDailyReward", null, ErrorSuffix, OnSuccess, OnError);

    /// <summary>The claim for a chosen date, as the invariant culture's long date: the back-end reads it so on every machine.</summary>
    public void CustomClaimDailyReward(DateTime claimDate, Action<string>? OnSuccess, Action<string>? OnError)
        => Run("CustomClaimDailyReward", new JObject { ["claimDate"] = claimDate.ToString("D", CultureInfo.InvariantCulture) }, ErrorSuffix, OnSuccess, OnError);

    public void SaveDailyRewardData(string? jsonContent, Action<string>? OnSuccess, Action<string>? OnError)
    {
        if (!Initialized)
        {
            OnError?.Invoke(NotLoggedInError);
            return;
        }
        if (string.IsNullOrEmpty(jsonContent))
        {
            OnError?.Invoke("JSON Content Empty");
            return;
        }
        Run("SaveDailyReward", new JObject { ["dailyRewardData"] = jsonContent }, ErrorSuffix, OnSuccess, OnError);
    }
}

/// <summary>The server's daily deal: the deals of the day and their purchase.</summary>
public sealed class CotcDailyDeal(MainThreadDispatcher dispatcher, ILogger log) : ServerBatchClient(dispatcher, log), LiveOps.IDailyDealServer
{
    private const string ErrorSuffix = " Error";

    public void GetDailyDeal(Action<string>? OnSuccess, Action<string>? OnError) => Run("GetDailyDeal", null, ErrorSuffix, OnSuccess, OnError);

    public void GetCustomDailyDeal(Action<string>? OnSuccess, Action<string>? OnError) => Run("GetCustomDailyDeal", null, ErrorSuffix, OnSuccess, OnError);

    /// <summary>An answer holding an "error" object still reaches <paramref name="OnSuccess"/>: the deal service reads it.</summary>
    public void PurchaseDailyDeal(string dealId, Action<string>? OnSuccess, Action<string>? OnError)
        => Run("PurchaseDailyDeal", new JObject { ["dealId"] = dealId }, ErrorSuffix, OnSuccess, OnError);
}

/// <summary>Asks the server to move the data of the gamer logged in before into the current one.</summary>
public sealed class CotcCloudDataMigration(MainThreadDispatcher dispatcher, ILogger log) : ServerBatchClient(dispatcher, log)
{
    public void MigrateUserData(string? sourceUserId, Action<string>? OnSuccess, Action<string>? OnError)
    {
        if (!Initialized)
        {
            OnError?.Invoke(NotLoggedInError);
            return;
        }
        if (string.IsNullOrEmpty(sourceUserId))
        {
            OnError?.Invoke("Source User Id Empty");
            return;
        }
        Run("MigrateUserData", new JObject { ["sourceUserId"] = sourceUserId }, " Error", OnSuccess, OnError);
    }
}
