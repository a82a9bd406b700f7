using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Web;
using R3;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Built-in resources by path, web downloads with a time-out and progress, and single assets of asset bundles.
/// Every callback and stream value arrives on the main thread.
/// </summary>
/// <remarks>
/// A resource or bundle asset is read as text for <c>string</c>, as raw bytes for <c>byte[]</c>, and as JSON with the
/// shared settings for any other type.
/// </remarks>
public sealed class AssetLoader : IInitializable
{
    /// <summary>Downloads larger than this fail; the images of offers and announcements are far smaller.</summary>
    public const long DefaultMaxDownloadBytes = 16L * 1024 * 1024;

    private readonly World _world;
    private readonly ResourceStore _resources;
    private readonly IWebRequests _web;
    private readonly AssetBundleStore _bundles;

    public AssetLoader(World world, ResourceStore resources, IWebRequests web, AssetBundleStore bundles)
    {
        _world = world;
        _resources = resources;
        _web = web;
        _bundles = bundles;
    }

    public bool assetBundleManagerReady { get; private set; }

    public long MaxDownloadBytes { get; set; } = DefaultMaxDownloadBytes;

    private ILogger Log => _world.Log;

    public void Initialize() => assetBundleManagerReady = false;

    // ---- built-in resources -----------------------------------------------------------------

    /// <summary>The resource at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="JsonDocumentException">The resource exists but is not a valid document of <typeparamref name="T"/>.</exception>
    public T? LoadResources<T>(string path) where T : class => ResourceDictionary.Read<T>(_resources, path);

    /// <summary>Every resource directly in <paramref name="path"/> that reads as <typeparamref name="T"/>, in file-name order.</summary>
    public T[] LoadAllResources<T>(string path) where T : class
    {
        var items = _resources.LoadAllTexts(path);
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            if (typeof(T) == typeof(string))
            {
                result.Add((T)(object)item.Text);
            }
            else if (typeof(T) == typeof(byte[]))
            {
                if (_resources.LoadBytes(item.Path) is T bytes) result.Add(bytes);
            }
            else
            {
                try
                {
                    if (Json.Parse<T>(item.Text, item.Path) is { } value) result.Add(value);
                }
                catch (JsonDocumentException e)
                {
                    // Another kind of resource sharing the folder.
                    Log.Warning($"AssetLoader : '{item.Path}' is not a {typeof(T).Name}: {e.Message}");
                }
            }
        }
        return result.ToArray();
    }

    // ---- web downloads ----------------------------------------------------------------------

    /// <summary>
    /// Downloads <paramref name="url"/> (http or https only). Progress (0 to 1, each value once) goes to
    /// <paramref name="onProgress"/> until the download ends; the response to <paramref name="onNext"/>, then
    /// <paramref name="onCompleted"/>; any failure, including no response within <paramref name="timeOut"/> seconds,
    /// to <paramref name="onError"/>. Disposing the result cancels the download and silences every callback.
    /// There is no retry.
    /// </summary>
    public IDisposable LoadResourceWWW(string url, float timeOut, Action<float>? onProgress, Action<WebResponse> onNext,
        Action<WWWError> onError, Action? onCompleted = null)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        ArgumentNullException.ThrowIfNull(onError);
        if (!(timeOut > 0) || float.IsInfinity(timeOut))
            throw new ArgumentOutOfRangeException(nameof(timeOut), timeOut, "The time-out must be a positive number of seconds.");

        var notifier = new Subject<float>();
        var progressSubscription = onProgress is null ? Disposable.Empty : notifier.Subscribe(onProgress);

        return Download(url, TimeSpan.FromSeconds(timeOut), notifier)
            .Do(onCompleted: _ => progressSubscription.Dispose(), onDispose: progressSubscription.Dispose)
            .Subscribe(
                onNext,
                e => onError(new WWWError(e)),
                result =>
                {
                    if (result.IsFailure) onError(new WWWError(result.Exception));
                    else onCompleted?.Invoke();
                });
    }

    /// <summary>
    /// The request stream: one response then completion, or a failure. The time-out runs on the loop's clock from the
    /// subscription (so it fires on the main thread and tests can move it); the request carries the same limit as a
    /// real-time backstop.
    /// </summary>
    private Observable<WebResponse> Download(string url, TimeSpan timeout, Subject<float> notifier)
    {
        var dispatcher = _world.Dispatcher;
        var clock = _world.TimeProvider;
        var maxBytes = MaxDownloadBytes;
        return Observable.Create<WebResponse>(observer =>
        {
            if (!TryParseRemoteUrl(url, out var uri, out var refused))
            {
                dispatcher.Post(() => observer.OnCompleted(Result.Failure(refused)));
                return Disposable.Empty;
            }

            var options = new WebRequestOptions { Timeout = timeout, MaxResponseBytes = maxBytes, AllowFileUrls = false };
            var cancel = new CancellationTokenSource();
            var timer = clock.CreateTimer(_ =>
            {
                cancel.Cancel();
                observer.OnCompleted(Result.Failure(new TimeoutException($"No response within {timeout.TotalSeconds} seconds.")));
            }, null, timeout, Timeout.InfiniteTimeSpan);
            var progress = new Progress(v => dispatcher.Post(() => notifier.OnNext(v)));
            _web.GetBytesAsync(uri, options, progress, cancel.Token).ContinueWith(task => dispatcher.Post(() =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    observer.OnNext(new WebResponse(uri, task.Result));
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnCompleted(Result.Failure(task.Exception?.InnerException ?? new OperationCanceledException()));
                }
            }), TaskScheduler.Default);
            return Disposable.Create(() =>
            {
                timer.Dispose();
                cancel.Cancel();
            });
        });
    }

    /// <summary>Only absolute http and https URLs: a downloaded document must not make the game read local files.</summary>
    private static bool TryParseRemoteUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out WebRequestException refused)
    {
        refused = null!;
        if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        uri = null;
        refused = new WebRequestException(WebErrorKind.UnsupportedUrl, null, "Only absolute http and https URLs can be downloaded.");
        return false;
    }

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    // ---- asset bundles ----------------------------------------------------------------------

    /// <summary>Readies the bundles; <see cref="assetBundleManagerReady"/> turns true when that has completed.</summary>
    public IDisposable StartInitAssetBundleManagerStream()
    {
        var dispatcher = _world.Dispatcher;
        return Observable.Create<Unit>(observer =>
            {
                dispatcher.Post(() =>
                {
                    _bundles.Initialise();
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                });
                return Disposable.Empty;
            })
            .Subscribe(_ => { }, _ => { }, result =>
            {
                if (result.IsSuccess) assetBundleManagerReady = true;
            });
    }

    /// <summary>
    /// One asset of a bundle: the stream emits it (null when it exists but does not read as <typeparamref name="T"/>)
    /// and completes, or fails when the bundle or the asset does not exist. Before the bundles are ready it logs an
    /// error and completes without a value.
    /// </summary>
    public Observable<T?> StreamResources<T>(string assetBundleName, string assetName) where T : class
    {
        if (!assetBundleManagerReady)
        {
            Log.Error("Asset Bundle Manager Not Ready");
            return Observable.Empty<T?>();
        }

        var dispatcher = _world.Dispatcher;
        return Observable.Create<T?>(observer =>
        {
            var started = _world.Time.RealtimeSinceStartup;
            var cancel = new CancellationTokenSource();
            ReadBundleAssetAsync(assetBundleName, assetName, typeof(T) == typeof(byte[]), cancel.Token).ContinueWith(task => dispatcher.Post(() =>
            {
                if (!task.IsCompletedSuccessfully)
                {
                    observer.OnCompleted(Result.Failure(task.Exception?.InnerException ?? new OperationCanceledException()));
                    return;
                }
                if (task.Result is not { } content)
                {
                    observer.OnCompleted(Result.Failure(new KeyNotFoundException(
                        "AssetLoader : Asset Bundle Not Found (" + assetBundleName + "-" + assetName + ")")));
                    return;
                }
                var asset = ReadAs<T>(content, $"{assetBundleName}/{assetName}");
                observer.OnNext(asset);
                observer.OnCompleted();
                var elapsed = _world.Time.RealtimeSinceStartup - started;
                Log.Info(assetName + (asset is null ? " was not" : " was") + " loaded successfully in "
                         + elapsed.ToString(CultureInfo.InvariantCulture) + " seconds");
            }), TaskScheduler.Default);
            return Disposable.Create(cancel.Cancel);
        });
    }

    /// <summary>The asset's bytes or text, or null when the bundle or the asset does not exist.</summary>
    private async Task<object?> ReadBundleAssetAsync(string bundle, string asset, bool asBytes, CancellationToken token)
        => asBytes
            ? await _bundles.LoadBytesAsync(bundle, asset, token).ConfigureAwait(false)
            : await _bundles.LoadTextAsync(bundle, asset, token).ConfigureAwait(false);

    /// <summary>The content as <typeparamref name="T"/>; null when it does not read as one.</summary>
    private T? ReadAs<T>(object content, string source) where T : class
    {
        if (content is T same) return same;
        if (content is not string text) return null;
        try
        {
            return Json.Parse<T>(text, source);
        }
        catch (JsonDocumentException e)
        {
            Log.Exception(e, "AssetLoader");
            return null;
        }
    }
}

/// <summary>Binds the asset loader for the whole run (the engine's resource, web and bundle services come from the project wiring).</summary>
public sealed class AssetLoaderInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<AssetLoader>();
}
