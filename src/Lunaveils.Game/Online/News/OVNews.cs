using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;

namespace Orvani.News;

/// <summary>One title-news item of the second back-end.</summary>
public sealed class NewsData(string id, string title, string body, DateTime timestamp)
{
    public string Id { get; } = id;
    public string Title { get; } = title;
    public string Body { get; } = body;
    public DateTime Timestamp { get; } = timestamp;
}

public interface INewsService
{
    /// <summary>Calls back once with the news, or with none on an error.</summary>
    void FetchGlobalNews(Action<NewsData[]?>? callback);
}

/// <summary>A news module of the kit: usable once <see cref="IsInitialized"/>.</summary>
public abstract class NewsBase : Component
{
    public bool IsInitialized { get; protected set; }

    protected INewsService? _newsService;

    public virtual void Init()
    {
    }

    public virtual void FetchGlobalNews(Action<NewsData[]?>? callback) => callback?.Invoke(null);
}

/// <summary>The news module of the second back-end: comes up on the first frame after that back-end's log-in.</summary>
public sealed class PFNews : NewsBase
{
    [Inject] private ISecondBackEnd _backEnd = null!;

    private bool _waiting;

    /// <summary>Whether the second back-end's client has logged in; unless told otherwise, its log-in component says so.</summary>
    public Func<bool>? IsBackEndLoggedIn { get; set; }

    public override void Init() => _waiting = !IsInitialized;

    protected override void Update()
    {
        if (!_waiting || !(IsBackEndLoggedIn?.Invoke() ?? World.FindFirst<PFAuth>() is { IsLoggedIn: true })) return;
        _waiting = false;
        _newsService = new PFNewsService(_backEnd, World.Dispatcher, World.Log);
        IsInitialized = true;
    }

    public override void FetchGlobalNews(Action<NewsData[]?>? callback)
    {
        if (IsInitialized && _newsService is not null)
        {
            _newsService.FetchGlobalNews(callback);
            return;
        }
        World.Log.Warning("PFNews: log in to the second back-end before fetching news.");
        callback?.Invoke(null);
    }
}

/// <summary>The title-news call of the second back-end; answers on the main thread.</summary>
public sealed class PFNewsService(ISecondBackEnd backEnd, MainThreadDispatcher dispatcher, global::Lunaveils.Engine.Logging.ILogger log) : INewsService
{
    public void FetchGlobalNews(Action<NewsData[]?>? callback)
    {
        Task<IReadOnlyList<SecondBackEndNews>> request;
        try
        {
            request = backEnd.GetTitleNewsAsync();
        }
        catch (Exception e)
        {
            Fail(e, callback);
            return;
        }
        request.ContinueWith(done => dispatcher.Post(() =>
        {
            if (!done.IsCompletedSuccessfully)
            {
                Fail(done.Exception?.InnerException ?? new OperationCanceledException(), callback);
                return;
            }
            var items = done.Result;
            var news = new NewsData[items.Count];
            for (var i = 0; i < items.Count; i++) news[i] = new NewsData(items[i].NewsId, items[i].Title, items[i].Body, items[i].Timestamp);
            log.Info("PFNewsService: " + news.Length + "  news fetched");
            callback?.Invoke(news);
        }), TaskScheduler.Default);
    }

    private void Fail(Exception e, Action<NewsData[]?>? callback)
    {
        log.Error("PFNewsService: " + e.Message);
        callback?.Invoke(null);
    }
}

/// <summary>The kit's news front: makes its module from the template, keeps it for the whole run and forwards to it.</summary>
public sealed class OVNews : Singleton<OVNews>
{
    public const string NewsModuleTemplate = "Services/OVNews/NewsModule";

    /// <summary>The template of the news module; none: the front has no module.</summary>
    public string? newsPrefab { get; set; } = NewsModuleTemplate;

    public NewsBase? _newsService { get; private set; }

    protected override void Start()
    {
        if (newsPrefab is null || !World.Templates.IsRegistered(newsPrefab)) return;
        DebugLog("OVNews: Instantiating news");
        var copy = World.Templates.Instantiate(newsPrefab, World.Scenes.PersistentScene, World.ProjectContext);
        World.DontDestroyOnLoad(copy);
        _newsService = copy.GetComponent<NewsBase>() ?? throw new InvalidOperationException($"The template '{newsPrefab}' carries no news module.");
        _newsService.Init();
    }

    public void FetchGlobalNews(Action<NewsData[]?>? callback)
    {
        DebugLog("OVNews: Fetching global news..");
        if (_newsService is null) callback?.Invoke(null);
        else _newsService.FetchGlobalNews(callback);
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void DebugLog(string line) => World.Log.Info(line);
}

/// <summary>The second back-end's title news for the announcement stage; answers on the main thread.</summary>
public sealed class SecondBackEndTitleNews(ISecondBackEnd backEnd, MainThreadDispatcher dispatcher) : ITitleNewsSource
{
    public void GetTitleNews(Action<TitleNewsResult> callback)
    {
        Task<IReadOnlyList<SecondBackEndNews>> request;
        try
        {
            request = backEnd.GetTitleNewsAsync();
        }
        catch (Exception e)
        {
            dispatcher.Post(() => callback(new TitleNewsResult(null, e)));
            return;
        }
        request.ContinueWith(done => dispatcher.Post(() =>
        {
            if (!done.IsCompletedSuccessfully)
            {
                callback(new TitleNewsResult(null, done.Exception?.InnerException ?? new OperationCanceledException()));
                return;
            }
            var items = done.Result.Select(n => new TitleNewsItem(n.NewsId, n.Body)).ToList();
            callback(new TitleNewsResult(items, null));
        }), TaskScheduler.Default);
    }
}
