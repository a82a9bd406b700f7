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

    /// <summary>The logged-in gamer's id; none before the first log-in.</summary>
    public string? GamerId => player?.GamerId;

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

    /// <summary>
    /// Reads a text as <see cref="LoadFromCloud{T}"/> does, with the key's revision (0 when it holds nothing, or when
    /// the read failed): the revision a later <see cref="Replace"/> names.
    /// </summary>
    public void LoadRevised(string key, Action<ICloudSaveResult<string>, long> resultCallback)
    {
        var gamer = player ?? throw new InvalidOperationException("The cloud save has no gamer yet.");
        MainThreadCalls.Stream(dispatcher, () => gamer.GetRevisedValueAsync(CLOUD_SAVE_DOMAIN, key))
            .SubscribeOnce(read =>
            {
                var text = read.Value?.ToString(Formatting.None) ?? "null";
                log.Info("result = " + text.Length + " characters, revision " + read.Revision);
                resultCallback(new CotcCloudSaveResult<string>(version, true, key, JsonConvert.DeserializeObject<string>(text), "", CloudSaveErrorType.None),
                    read.Revision);
            }, e => resultCallback(new CotcCloudSaveResult<string>(version, false, key, null,
                "Could not get user data due to error: " + ErrorCode(e) + " (" + e.Message + ")", CloudSaveErrorType.ServiceError), 0));
    }

    /// <summary>
    /// Writes a text JSON-encoded, as <see cref="SaveToCloud{T}"/> does, only while the key is still at
    /// <paramref name="revision"/> (0: holds nothing; none: whatever it holds). Answers the result with the new
    /// revision, and whether the write was refused because the key was written since (the result then failed).
    /// </summary>
    public void Replace(string key, string value, long? revision, Action<ICloudSaveResult<string>, long, bool> resultCallback)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("key cannot be empty", nameof(key));
        var gamer = player ?? throw new InvalidOperationException("The cloud save has no gamer yet.");
        var json = JsonConvert.SerializeObject(value);
        log.Info("value json = " + json.Length + " characters" + (revision is { } r ? ", replacing revision " + r : ""));
        MainThreadCalls.Stream(dispatcher, () => gamer.ReplaceValueAsync(CLOUD_SAVE_DOMAIN, key, new JValue(json), revision))
            .SubscribeOnce(written => resultCallback(new CotcCloudSaveResult<string>(version, true, key, value, "", CloudSaveErrorType.None), written, false),
                e => resultCallback(new CotcCloudSaveResult<string>(version, false, key, value, e.Message, CloudSaveErrorType.ServiceError), 0, Gamer.IsStaleWrite(e)));
    }

    public void SaveToCloud<T>(string key, T value, Action<ICloudSaveResult<T>>? resultCallback)
        => Save(key, value).SubscribeOnce(r => resultCallback?.Invoke(r), e => log.Exception(e, "[CloudSave] " + key));

    public void LoadFromCloud<T>(string key, Action<ICloudSaveResult<T>>? resultCallback)
        => Load<T>(key).SubscribeOnce(r => resultCallback?.Invoke(r), e => log.Exception(e, "[CloudSave] " + key));

    private static string ErrorCode(Exception e) => e is CloudException c ? c.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : e.GetType().Name;
}
