/*
 * Drives OVNews and SecondBackEndTitleNews over a scripted second back-end, checking what reaches
 * the caller's callback when the news are present, empty, failing or not yet available. The
 * constructor wires a world in which PFNews takes its log-in state from a field the tests flip,
 * and the scripted back-end is bound in the project context. Answers come back through callbacks,
 * so the helpers run the host's frames until one arrives or ten seconds pass.
 */
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using Orvani.News;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The title-news front over a second back-end the test scripts.</summary>
public sealed class NewsKitTests : IDisposable
{
    private sealed class ScriptedBackEnd : ISecondBackEnd
    {
        public int Asked { get; private set; }
        /// <summary>
        /// Tests swap this to script the next answer; until then the back-end succeeds with an
        /// empty list.
        /// </summary>
        public Func<Task<IReadOnlyList<SecondBackEndNews>>> Answer { get; set; } = () => Task.FromResult<IReadOnlyList<SecondBackEndNews>>([]);

        public Task<string> LoginWithDeviceIdAsync(string deviceId, string deviceModel, string operatingSystem, bool createAccount) => Task.FromResult("p");
        public Task UnlinkDeviceIdAsync(string deviceId) => Task.CompletedTask;

        public Task<IReadOnlyList<SecondBackEndNews>> GetTitleNewsAsync()
        {
            // Counted before the answer is made, so a request that ends in an error counts as
            // well.
            Asked++;
            return Answer();
        }
    }

    private readonly TestWorld _t = new();
    private readonly ScriptedBackEnd _backEnd = new();
    private bool _loggedIn;
    private readonly OVNews _front;

    public NewsKitTests()
    {
        // The lambda reads the field at each call, so a test can log in after the world is built.
        // The template is registered before the OVNews component is added below.
        _t.World.Templates.Register(OVNews.NewsModuleTemplate, root => root.AddComponent<PFNews>().IsBackEndLoggedIn = () => _loggedIn);
        _t.World.CreateProjectContext([], b => b.BindInstance<ISecondBackEnd>(_backEnd));
        _t.LoadEmptyScene("news");
        _front = _t.World.Scenes.ActiveScene!.CreateObject("OVNews").AddComponent<OVNews>();
        _t.Host.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Null news can mean either that the callback brought null or that it never came; the out
    /// value tells the two apart, which is why tests expecting null also assert it.
    /// </summary>
    private NewsData[]? Fetch(out bool answered)
    {
        NewsData[]? news = null;
        var done = false;
        _front.FetchGlobalNews(n =>
        {
            news = n;
            done = true;
        });
        answered = _t.Host.RunUntil(() => done, TimeSpan.FromSeconds(10));
        return news;
    }

    [Fact]
    public void Before_the_back_ends_log_in_a_fetch_answers_with_no_news_and_asks_nothing()
    {
        _t.Log.AllowError("PFNews");
        Assert.Null(Fetch(out var answered));
        Assert.True(answered);
        Assert.Equal(0, _backEnd.Asked);
    }

    [Fact]
    public void After_the_log_in_the_news_come_in_order_and_an_empty_list_is_an_empty_array()
    {
        // The flag alone changes nothing until it is read, so a frame runs with it set before the
        // first fetch.
        _loggedIn = true;
        _t.Host.Step();
        Assert.Equal([], Fetch(out _)!);

        var at = new DateTime(2027, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        // The first item is the newer one, January 5 against January 4, and its id sorts last, so
        // ordering by id or by oldest date would fail the check.
        _backEnd.Answer = () => Task.FromResult<IReadOnlyList<SecondBackEndNews>>([new("n2", "Second", "b2", at), new("n1", "First", "b1", at.AddDays(-1))]);
        Assert.Equal(["n2", "n1"], Fetch(out _)!.Select(n => n.Id));
        // One request for the empty fetch and one for this fetch: the earlier empty answer was not
        // reused.
        Assert.Equal(2, _backEnd.Asked);
    }

    [Fact]
    public void A_back_end_error_answers_with_no_news_and_is_logged()
    {
        _loggedIn = true;
        _t.Host.Step();
        _backEnd.Answer = () => Task.FromException<IReadOnlyList<SecondBackEndNews>>(new InvalidOperationException("quota"));
        // The exception's message is expected in the log only; the caller learns no more than that
        // there are no news.
        _t.Log.ExpectError("PFNewsService: quota");

        Assert.Null(Fetch(out var answered));
        Assert.True(answered);
    }

    [Fact]
    public void The_announcement_stages_title_news_are_the_bodies_in_order_or_the_back_ends_error()
    {
        var source = new SecondBackEndTitleNews(_backEnd, _t.World.Dispatcher);
        Orvani.Lunaveils.Contracts.TitleNewsResult? heard = null;
        void Ask()
        {
            // Cleared first, otherwise the second Ask would stop at once on the first answer. If
            // none comes within the time, it stays null and the assertions that follow fail.
            heard = null;
            source.GetTitleNews(r => heard = r);
            _t.Host.RunUntil(() => heard is not null, TimeSpan.FromSeconds(10));
        }

        var at = new DateTime(2027, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        // Both items carry the same date, so only the back-end's own order can put n2 ahead of n1.
        _backEnd.Answer = () => Task.FromResult<IReadOnlyList<SecondBackEndNews>>([new("n2", "Second", "b2", at), new("n1", "First", "b1", at)]);
        Ask();
        Assert.Equal([("n2", "b2"), ("n1", "b1")], heard!.Value.Items!.Select(n => (n.Id, n.Body)));

        _backEnd.Answer = () => Task.FromException<IReadOnlyList<SecondBackEndNews>>(new InvalidOperationException("quota"));
        Ask();
        // Unlike the OVNews fetch, this source hands the failure to its caller, with the items
        // left null.
        Assert.Equal("quota", heard!.Value.Error!.Message);
        Assert.Null(heard.Value.Items);
    }
}
