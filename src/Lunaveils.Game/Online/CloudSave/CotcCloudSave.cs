using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using R3;

namespace Orvani.Lunaveils.Online;

public sealed class CotcCloudSaveResult<T>(int dataVersion, bool isSuccess, string key, T? value, string errorMessage, CloudSaveErrorType errorType)
    : ICloudSaveResult<T>
{
    public int DataVersion { get; set; } = dataVersion;
    public bool IsSuccess { get; set; } = isSuccess;
    public string Key { get; set; } = key;
    public T? Value { get; set; } = value;
    public string ErrorMessage { get; set; } = errorMessage;
    public CloudSaveErrorType ErrorType { get; set; } = errorType;

    public override string ToString()
        => $"[CotcCloudSaveUploadResult: DataVersion={DataVersion}, IsSuccess={IsSuccess}, Key={Key}, Value={Value}, ErrorMessage={ErrorMessage}]";
}

/// <summary>
/// One JSON-encoded value per key in the logged-in gamer's private store. Every call answers exactly once, on the
/// main thread; a refusal of the back-end is a failed result, never an error of the stream (only an empty key is).
/// </summary>
public sealed class CotcCloudSave(MainThreadDispatcher dispatcher, ILogger log)
{
    public const string CLOUD_SAVE_DOMAIN = "private";

    private Gamer? player;
    private readonly int version = 0;

    public bool Initialized { get; private set; }

    public void Init(Gamer gamer)
    {
        player = gamer;
        Initialized = true;
    }

    public Observable<ICloudSaveResult<T>> Save<T>(string key, T value) => SingleValueStreams.Deferred(() =>
    {
        var json = JsonConvert.SerializeObject(value);
        log.Info("value json = " + json.Length + " characters");
        return Write(key, value, new JValue(json));
    });

    /// <summary>Stores the text as it is, without the JSON encoding of the generic form.</summary>
    public Observable<ICloudSaveResult<string>> Save(string key, string value)
        => SingleValueStreams.Deferred(() => Write(key, value, new JValue(value)));

    private Observable<ICloudSaveResult<T>> Write<T>(string key, T value, JToken stored)
    {
        if (string.IsNullOrEmpty(key)) return Observable.Throw<ICloudSaveResult<T>>(new ArgumentException("key cannot be empty"));
        var gamer = player ?? throw new InvalidOperationException("The cloud save has no gamer yet.");
        return MainThreadCalls.Stream(dispatcher, () => gamer.SetValueAsync(CLOUD_SAVE_DOMAIN, key, stored))
            .Then(_ => (ICloudSaveResult<T>)new CotcCloudSaveResult<T>(version, true, key, value, "", CloudSaveErrorType.None))
            .Rescue<ICloudSaveResult<T>, Exception>(e => Observable.Return<ICloudSaveResult<T>>(
                new CotcCloudSaveResult<T>(version, false, key, value, e.Message, CloudSaveErrorType.ServiceError)));
    }

    public Observable<ICloudSaveResult<T>> Load<T>(string key) => SingleValueStreams.Deferred(() =>
    {
        if (string.IsNullOrEmpty(key)) return Observable.Throw<ICloudSaveResult<T>>(new ArgumentException("key cannot be empty"));
        var gamer = player ?? throw new InvalidOperationException("The cloud save has no gamer yet.");
        return MainThreadCalls.Stream(dispatcher, () => gamer.GetValueAsync(CLOUD_SAVE_DOMAIN, key))
            .Then(node =>
            {
                var text = node?.ToString(Formatting.None) ?? "null";
                log.Info("result = " + text.Length + " characters");
                return (ICloudSaveResult<T>)new CotcCloudSaveResult<T>(version, true, key, JsonConvert.DeserializeObject<T>(text), "",
                    CloudSaveErrorType.None);
            })
            .Rescue<ICloudSaveResult<T>, Exception>(e => Observable.Return<ICloudSaveResult<T>>(new CotcCloudSaveResult<T>(version, false, key,
                default, "Could not get user data due to error: " + ErrorCode(e) + " (" + e.Message + ")", CloudSaveErrorType.ServiceError)));
    });

    public void SaveToCloud<T>(string key, T value, Action<ICloudSaveResult<T>>? resultCallback)
        => Save(key, value).SubscribeOnce(r => resultCallback?.Invoke(r), e => log.Exception(e, "[CloudSave] " + key));

    public void LoadFromCloud<T>(string key, Action<ICloudSaveResult<T>>? resultCallback)
        => Load<T>(key).SubscribeOnce(r => resultCallback?.Invoke(r), e => log.Exception(e, "[CloudSave] " + key));

    private static string ErrorCode(Exception e) => e is CloudException c ? c.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : e.GetType().Name;
}
