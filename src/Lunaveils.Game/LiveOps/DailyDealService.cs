using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>The server's daily-deal calls; the online services implement it for the logged-in gamer.</summary>
public interface IDailyDealServer
{
    void GetDailyDeal(Action<string>? OnSuccess, Action<string>? OnError);

    void GetCustomDailyDeal(Action<string>? OnSuccess, Action<string>? OnError);

    /// <summary>An answer holding "error" still reaches <paramref name="OnSuccess"/>; the service reads it.</summary>
    void PurchaseDailyDeal(string dealId, Action<string>? OnSuccess, Action<string>? OnError);
}

/// <summary>The server's deal list: the deals in display order and the seconds until they end.</summary>
public sealed class DailyDealFetchResultData
{
    public string created = "";
    public DailyDealData[] dailyDealData = [];
    public float remainingTime;
}

/// <summary>A deal's icons: the normal and the hot look.</summary>
public sealed class DailyDealSpriteData
{
    public global::Lunaveils.Engine.Graphics.Sprite? spriteNormal { get; set; }
    public global::Lunaveils.Engine.Graphics.Sprite? spriteHot { get; set; }
}

/// <summary>
/// The run's daily-deal state: the last list, the seconds left counted down in real time, and its countdown text.
/// The list stays held after the deals have ended.
/// </summary>
public sealed class BookKeepingDailyDealData : IInitializable, IDisposable
{
    private readonly PlayerStateData _playerStateData;
    private readonly GameConfigGetter _config;
    private readonly CompositeDisposable _watching = new();
    private long _shownSeconds = long.MinValue;

    // The seconds left, counted in double: a float a day long moves in steps of 1/128 s, so taking a frame off it
    // each time rounds every frame the same way and the countdown runs several per cent fast or slow.
    private double _remaining;

    public BookKeepingDailyDealData(PlayerStateData playerStateData, GameConfigGetter config)
    {
        _playerStateData = playerStateData;
        _config = config;
    }

    public ReactiveProperty<DailyDealFetchResultData?> dailyDealResultData { get; } = new(null);

    public ReactiveProperty<float> dealRemainingTime { get; } = new(0f);

    public ReactiveProperty<string> dealRemainingTimeString { get; } = new("");

    /// <summary>The estate has queued the deal window in this run.</summary>
    public bool isUIShown { get; set; }

    public bool IsDailyDealExist => dailyDealResultData.Value is not null;
    public bool IsDailyDealExpired => dealRemainingTime.Value <= 0f;
    public bool IsDailyDealValid => IsDailyDealExist && !IsDailyDealExpired;
    public bool IsLevelValidForDailyDeal => _playerStateData.level.Value >= _config.GameConfig_Misc_GetDailyDealLevel().Value;

    public bool IsAllDealPurchased
    {
        get
        {
            if (dailyDealResultData.Value is not { } result) return true;
            foreach (var deal in result.dailyDealData)
                if (deal is null || !deal.isPurchased) return false;
            return true;
        }
    }

    public void Initialize()
    {
        _watching.Add(dailyDealResultData.Subscribe(this, static (r, self) =>
        {
            self._remaining = r?.remainingTime ?? 0f;
            self.dealRemainingTime.Value = (float)self._remaining;
        }));
        _watching.Add(dealRemainingTime.Subscribe(this, static (seconds, self) => self.ShowCountdown(seconds)));
    }

    public void Dispose() => _watching.Dispose();

    // The text changes once a second, so it is made only then and the per-frame countdown makes no string.
    private void ShowCountdown(float seconds)
    {
        var whole = (long)Math.Max(0f, seconds);
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        dealRemainingTimeString.Value = DateTimeUtility.ToTimeString(TimeSpan.FromSeconds(whole));
    }

    /// <summary>Takes real seconds off the time left, down to 0, which ends the deals.</summary>
    public void CountDown(double seconds)
    {
        _remaining = Math.Max(0d, _remaining - seconds);
        dealRemainingTime.Value = (float)_remaining;
    }

    /// <summary>An empty text changes nothing; otherwise the parsed list becomes the current one.</summary>
    /// <exception cref="JsonException">The text is not a deal list.</exception>
    public void SetDailyDealDataFromJson(string json)
    {
        if (json.Length == 0) return;
        dailyDealResultData.Value = DailyDealService.Parse(json);
    }

    /// <summary>The first deal with that id in the current list; none without a list or a match.</summary>
    public DailyDealData? GetDealData(string id)
    {
        if (dailyDealResultData.Value is not { } result) return null;
        foreach (var deal in result.dailyDealData)
            if (deal is not null && deal.id == id) return deal;
        return null;
    }
}

/// <summary>
/// The daily deal: the start-up fetches the server's list, the countdown runs down every frame in real time
/// (not slowed by the game's time scale), and a purchase asks the server, whose answer is the updated list.
/// Coins and rewards are for the buyer to handle on success.
/// </summary>
public sealed class DailyDealService(BookKeepingDailyDealData record, SignalBus signals, IDailyDealServer server, EngineTime time, ILogger log) : ITickable
{
    public const string FetchLog = "Daily Deal\n<color=green>{0}</color>";
    public const string CustomFetchLog = "Custom Daily Deal\n<color=green>{0}</color>";
    public const string ErrorLogPrefix = "Daily Deal Error\n";
    public const string MalformedReplyError = "Daily deal reply is not a deal list";

    private readonly BookKeepingDailyDealData _record = record;

    public BookKeepingDailyDealData BookKeeping => _record;

    /// <exception cref="JsonException">The text is not a deal list.</exception>
    internal static DailyDealFetchResultData Parse(string json)
    {
        var result = DailyServerReplies.Parse<DailyDealFetchResultData>(json);
        result.dailyDealData ??= [];
        foreach (var deal in result.dailyDealData)
            if (deal is null || deal.dealData is null || deal.id is null) throw new JsonSerializationException("A deal without its id or data");
        return result;
    }

    public void Tick()
    {
        if (_record.IsDailyDealValid) _record.CountDown(time.UnscaledDeltaTime);
    }

    /// <summary>The start-up stage: fetches, then one value and completion; or fails with the error text.</summary>
    public Observable<Unit> GetDailyDealStream() => DailyServerReplies.Stage(GetDailyDeal, error => DailyServerReplies.LogFailure(log, error, ErrorLogPrefix + error));

    public void GetDailyDeal(Action<string>? onSuccess, Action<string>? onError) => Fetch(server.GetDailyDeal, FetchLog, onSuccess, onError);

    /// <summary>The server's test list, for the developer menu.</summary>
    public void GetCustomDailyDeal(Action<string>? onSuccess, Action<string>? onError) => Fetch(server.GetCustomDailyDeal, CustomFetchLog, onSuccess, onError);

    private void Fetch(Action<Action<string>, Action<string>> call, string logFormat, Action<string>? onSuccess, Action<string>? onError)
        => call(reply =>
        {
            log.Info(string.Format(CultureInfo.InvariantCulture, logFormat, reply));
            if (!Store(reply, onError)) return;
            onSuccess?.Invoke(reply);
        }, error => onError?.Invoke(error));

    /// <summary>
    /// Buys a deal: a refusal (an answer with "error") passes its "message" to <paramref name="onError"/> and changes
    /// nothing; otherwise the answer is the new list, and <see cref="GlobalSignal.PurchaseDailyDealSignal"/> fires with the deal.
    /// </summary>
    public void PurchaseDailyDeal(string dealId, Action<string>? onSuccess, Action<string>? onError)
        => server.PurchaseDailyDeal(dealId, reply =>
        {
            JObject answer;
            try
            {
                answer = JObject.Parse(reply);
            }
            catch (JsonException)
            {
                onError?.Invoke(MalformedReplyError);
                return;
            }
            if (answer.ContainsKey("error"))
            {
                onError?.Invoke(answer["message"]?.Type == JTokenType.String ? (string)answer["message"]! : "");
                return;
            }
            if (!Store(reply, onError)) return;
            if (_record.GetDealData(dealId) is { } deal) signals.Fire(new GlobalSignal.PurchaseDailyDealSignal(deal));
            onSuccess?.Invoke(reply);
        }, error => onError?.Invoke(error));

    private bool Store(string reply, Action<string>? onError)
    {
        try
        {
            _record.SetDailyDealDataFromJson(reply);
            return true;
        }
        catch (JsonException)
        {
            onError?.Invoke(MalformedReplyError);
            return false;
        }
    }
}

/// <summary>Binds the daily deal's record and service in the project container.</summary>
public sealed class DailyDealSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingDailyDealData>();
        binder.BindInterfacesAndSelfTo<DailyDealService>();
    }
}
