using System.Globalization;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>The server's daily-reward calls; the online services implement it for the logged-in gamer.</summary>
public interface IDailyRewardServer
{
    /// <summary>Claims the server day's reward; the answer is the server's JSON text.</summary>
    void ClaimDailyReward(Action<string>? OnSuccess, Action<string>? OnError);

    void CustomClaimDailyReward(DateTime claimDate, Action<string>? OnSuccess, Action<string>? OnError);

    void SaveDailyRewardData(string? jsonContent, Action<string>? OnSuccess, Action<string>? OnError);
}

/// <summary>One day of the calendar.</summary>
public sealed class DailyRewardDayResultData
{
    public string claimDate = "";
    public bool isClaimed;
    public List<GenericReward> rewards = new();

    [JsonIgnore]
    public DateTime ClaimDate => DailyRewardResultData.ParseDate(claimDate);
}

/// <summary>The server's answer to a claim: the calendar and the index of the day claimed by this call (-1: none).</summary>
public sealed class DailyRewardResultData
{
    public int claimTarget = -1;
    public string created = "";
    public List<DailyRewardDayResultData>? dayRewardList;

    [JsonIgnore]
    public DailyRewardDayResultData? GetCurrentDayReward
        => dayRewardList is { } days && claimTarget >= 0 && claimTarget < days.Count ? days[claimTarget] : null;

    [JsonIgnore]
    public DateTime Created => ParseDate(created);

    /// <summary>A server date; the minimum date when the text is not one.</summary>
    public static DateTime ParseDate(string text)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : DateTime.MinValue;
}

/// <summary>
/// The run's daily-reward state: the last answer as received and parsed, and the answer whose claimed day the
/// player has not yet been shown. Nothing of it is saved: the server holds the calendar.
/// </summary>
public sealed class BookKeepingDailyRewardData(PlayerStateData playerStateData, GameConfigGetter config)
{
    public string currentJsonResult { get; private set; } = "";

    public ReactiveProperty<DailyRewardResultData?> dailyRewardResultData { get; } = new(null);

    public DailyRewardResultData? unseenDailyRewardResultData { get; set; }

    public bool IsLevelValidForDailyReward => playerStateData.level.Value >= config.GameConfig_Misc_GetDailyRewardLevel().Value;

    /// <summary>
    /// Stores a reply: the empty text clears the result. The text is parsed before anything is kept, so a reply
    /// that is not a calendar leaves the record as it was.
    /// </summary>
    /// <exception cref="JsonException">The text is not a daily-reward reply.</exception>
    public void SetDailyRewardDataFromJson(string json)
    {
        var result = json.Length == 0 ? null : DailyRewardService.Parse(json);
        currentJsonResult = json;
        dailyRewardResultData.Value = result;
        unseenDailyRewardResultData = result is { claimTarget: not -1 } ? result : null;
    }
}

/// <summary>
/// The daily reward: the server decides which calendar day is due; a claim credits that day's rewards at once,
/// fires <see cref="GlobalSignal.ClaimDailyRewardSignal"/> and leaves the calendar for the estate's window.
/// Below the configured level nothing is asked and the claim succeeds empty.
/// </summary>
public sealed class DailyRewardService(BookKeepingDailyRewardData record, RewardClaimerSystem claimer, SignalBus signals, IDailyRewardServer server, ILogger log)
{
    /// <summary>The server's daily-reward day starts at midnight of this offset from UTC, in hours; the game never works the day out itself.</summary>
    public const int DAILY_REWARD_SERVER_UTC_TIMESTAMP = -5;

    public const string ResultLog = "<color=green>RES DAILY :\n{0}</color>";
    public const string EmptyContentError = "JSON Content is empty";
    public const string MalformedReplyError = "Daily reward reply is not a calendar";

    private readonly BookKeepingDailyRewardData _record = record;

    public BookKeepingDailyRewardData BookKeeping => _record;

    /// <exception cref="JsonException">The text is not a daily-reward reply.</exception>
    internal static DailyRewardResultData Parse(string json) => DailyServerReplies.Parse<DailyRewardResultData>(json);

    /// <summary>The start-up stage: claims, then one value and completion; or fails with the error text.</summary>
    public Observable<Unit> ClaimDailyRewardStream() => DailyServerReplies.Stage(ClaimDailyReward, error => DailyServerReplies.LogFailure(log, error, error));

    public void ClaimDailyReward(Action<string>? onSuccess, Action<string>? onError) => Claim(server.ClaimDailyReward, onSuccess, onError);

    /// <summary>The same claim for a chosen date, for the developer menu.</summary>
    public void CustomClaimDailyReward(DateTime date, Action<string>? onSuccess, Action<string>? onError)
        => Claim((ok, failed) => server.CustomClaimDailyReward(date, ok, failed), onSuccess, onError);

    public void SaveDailyRewardData(Action<string>? onSuccess, Action<string>? onError)
    {
        if (_record.currentJsonResult.Length == 0)
        {
            onError?.Invoke(EmptyContentError);
            return;
        }
        server.SaveDailyRewardData(_record.currentJsonResult, onSuccess, onError);
    }

    private void Claim(Action<Action<string>, Action<string>> call, Action<string>? onSuccess, Action<string>? onError)
    {
        if (!_record.IsLevelValidForDailyReward)
        {
            _record.SetDailyRewardDataFromJson("");
            onSuccess?.Invoke("");
            return;
        }
        call(reply =>
        {
            try
            {
                _record.SetDailyRewardDataFromJson(reply);
            }
            catch (JsonException)
            {
                onError?.Invoke(MalformedReplyError);
                return;
            }
            log.Info(string.Format(CultureInfo.InvariantCulture, ResultLog, reply));
            if (_record.dailyRewardResultData.Value?.GetCurrentDayReward is { } day)
            {
                claimer.ClaimRewardList(day.rewards);
                signals.Fire(new GlobalSignal.ClaimDailyRewardSignal());
            }
            onSuccess?.Invoke(reply);
        }, error => onError?.Invoke(error));
    }

    /// <summary>What the server calls answer before the first cloud log-in.</summary>
    public const string NotLoggedInError = "Player Not Logged In";
}

/// <summary>What the daily services share: reading the server's replies, and a server call as a start-up stage.</summary>
internal static class DailyServerReplies
{
    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None, MaxDepth = 16 };

    /// <exception cref="JsonException">The text is not a <typeparamref name="T"/>.</exception>
    public static T Parse<T>(string json) where T : class
        => JsonConvert.DeserializeObject<T>(json, Settings) ?? throw new JsonSerializationException("Empty reply");

    /// <summary>One value and completion when the call succeeds; its error text, logged, as the failure otherwise.</summary>
    public static Observable<Unit> Stage(Action<Action<string>?, Action<string>?> call, Action<string> logFailure)
        => Observable.Create<Unit, (Action<Action<string>?, Action<string>?> Call, Action<string> Log)>((call, logFailure), static (observer, s) =>
        {
            s.Call(_ =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            }, error =>
            {
                s.Log(error);
                observer.OnCompleted(Result.Failure(new InvalidOperationException(error)));
            });
            return Disposable.Empty;
        });

    /// <summary>Playing offline is no fault: without a cloud session a call only says so.</summary>
    public static void LogFailure(ILogger log, string error, string line)
    {
        if (error == DailyRewardService.NotLoggedInError) log.Warning(line);
        else log.Error(line);
    }
}

/// <summary>Binds the daily reward's record and service in the project container.</summary>
public sealed class DailyRewardSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingDailyRewardData>();
        binder.BindInterfacesAndSelfTo<DailyRewardService>();
    }
}
