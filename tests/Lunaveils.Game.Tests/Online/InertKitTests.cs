/*
 * Checks the push and economy kits in a small world built for each test, then the game's own world
 * for the absence of both fronts, and last the decoding of a cloud copy. KitWorld supplies the
 * world, its log and a scratch folder; the push and economy tests bind a fake back-end into it and
 * get their front through Instance. The fakes write calls to a list and hold some answers open, so
 * a test can stop a front halfway, look at it, and then let it go on. Frames are run by Host.Step
 * for a fixed count, or by Until when an answer may arrive between frames.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Online;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>A bare world whose project holds what the push and economy kits ask for.</summary>
internal sealed class KitWorld : IDisposable
{
    /// <summary>
    /// The order matters: the installer reads Resources, and World is only a view of Host, so both
    /// must be set before the project context is created. Log has an initialiser and is ready
    /// before this body runs.
    /// </summary>
    public KitWorld(Action<Binder> bindings)
    {
        Resources = Directory.CreateTempSubdirectory("lunaveils-kit-").FullName;
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(Log) })) { CheckedLog = Log };
        World.CreateProjectContext([new ActionInstaller(b =>
        {
            b.BindInstance(new ResourceStore(World.Log, Resources));
            // The caller's bindings join the same installer as the resource store, so a test adds
            // only the services its kit needs.
            bindings(b);
        })]);
    }

    public string Resources { get; }
    public MemoryLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>Runs frames until the condition holds; answers of the thread pool come between frames (the bound of real time is a hang guard).</summary>
    public void Until(Func<bool> condition)
        => Host.Until(condition, frameSeconds: Host.FrameSeconds);

    public void Dispose()
    {
        // The host goes first, so the world is shut down before the folder its resource store was
        // given disappears.
        Host.Dispose();
        Directory.Delete(Resources, recursive: true);
    }
}

/// <summary>The push messaging kit: its front, the hosted-service back-end and the cloud-messaging back-end.</summary>
public sealed class PushKitTests : IDisposable
{
    /// <summary>
    /// One object stands behind all three interfaces, so Calls keeps a single order across the
    /// hosted service, the cloud messaging and the second back-end.
    /// </summary>
    private sealed class RecordingSdk : IHostedPushSdk, ICloudMessagingSdk, ISecondBackEndPush
    {
        public List<string> Calls { get; } = new();
        public Action<string, string?>? Ids;
        public Action<string>? Token;
        public bool IsLoggedIn { get; set; }

        public void StartInit(string appId, Action<OpenedNotification> onOpened) => Calls.Add("start '" + appId + "'");
        public void EndInit() => Calls.Add("end");
        /// <summary>
        /// Keeps the callback instead of answering, which lets a test look at the back-end before
        /// the ids come and then deliver them by hand.
        /// </summary>
        public void IdsAvailable(Action<string, string?> onIds) => Ids = onIds;
        public void SetInFocusDisplayNotification() => Calls.Add("in focus");

        /// <summary>
        /// Notes the subscription but drops the handler, so no message can be raised from here; the
        /// raw-message test calls the back-end's own receiving method instead.
        /// </summary>
        public event Action<CloudMessage>? MessageReceived { add => Calls.Add("messages"); remove { } }
        /// <summary>
        /// Holds one handler, the latest added. Token stays null until somebody subscribes, and the
        /// log-in test reads that null as proof that no token was asked for yet.
        /// </summary>
        public event Action<string>? TokenReceived { add => Token = value; remove => Token = null; }

        public Task RegisterAndroidDeviceTokenAsync(string deviceToken)
        {
            // Records the length alone: "device-token" has 12 characters and gives "register 12".
            Calls.Add("register " + deviceToken.Length);
            // The task is already complete, so a test can check the outcome right after handing
            // over the token, with no frame in between.
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the recorded calls and the
    /// world start fresh every time.
    /// </summary>
    private readonly RecordingSdk _sdk = new();
    private readonly KitWorld _w;

    public PushKitTests()
    {
        _w = new KitWorld(b =>
        {
            b.BindInstance<IHostedPushSdk>(_sdk);
            b.BindInstance<ICloudMessagingSdk>(_sdk);
            b.BindInstance<ISecondBackEndPush>(_sdk);
        });
        // The templates are registered under the names that Front hands to pushNotifPrefabs; a
        // name changed on one side must change on the other.
        _w.World.Templates.Register("Push/OneSignal", root => root.AddComponent<OneSignalPushNotificationService>());
        _w.World.Templates.Register("Push/PF", root => root.AddComponent<PFPush>());
    }

    /// <summary>
    /// Sets the template before running the first frame, and callers read _pushNotifServices only
    /// after that frame. A null template leaves the services null.
    /// </summary>
    private OVPushNotification Front(string? template)
    {
        var front = OVPushNotification.Instance(_w.World)!;
        front.pushNotifPrefabs = template;
        _w.Host.Step();
        return front;
    }

    [Fact]
    public void A_front_without_a_template_makes_nothing()
    {
        Assert.Null(Front(null)._pushNotifServices);
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void Without_its_settings_the_hosted_service_starts_with_an_empty_id_and_is_initialised_when_the_ids_come()
    {
        var received = new List<PushMessage>();
        var front = Front("Push/OneSignal");
        var backEnd = (OneSignalPushNotificationService)front._pushNotifServices!;

        Assert.Equal(["start ''", "end", "in focus"], _sdk.Calls);
        Assert.False(backEnd.IsInitialized);
        _sdk.Ids!("player", null);
        Assert.True(backEnd.IsInitialized);

        // Nobody listens yet, so this notification must pass without an exception. It is not kept
        // for later either: the list below ends up holding the second one alone.
        backEnd.OnNotificationOpened(new OpenedNotification("Title", "Sub", null));
        backEnd.onMessageReceived += received.Add;
        backEnd.OnNotificationOpened(new OpenedNotification("Lives", "Full again", new Dictionary<string, object?> { ["k"] = 1 }));

        var message = Assert.Single(received);
        Assert.Equal(("Lives", "Full again", 1), (message.Title, message.Message, message.Data!["k"]));
    }

    [Fact]
    public void The_cloud_messaging_back_end_waits_for_the_second_back_end_log_in_before_it_asks_for_a_token()
    {
        var backEnd = (PFPush)Front("Push/PF")._pushNotifServices!;
        // Thirty frames without a log-in must leave the back-end waiting; a subscription to the
        // token event at any of them would have filled Token.
        _w.Host.Step(30);

        Assert.Null(_sdk.Token);
        Assert.True(backEnd.IsInitializing);

        _sdk.IsLoggedIn = true;
        // One frame after the log-in is enough for the back-end to subscribe, which is what makes
        // Token callable on the next line.
        _w.Host.Step();
        _sdk.Token!("device-token");

        Assert.True(backEnd.IsInitialized);
        Assert.Contains("register 12", _sdk.Calls);
        // The device token must stay out of the log, whatever the level of the line.
        Assert.DoesNotContain(_w.Log.Lines, l => l.Message.Contains("device-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The customData value is JSON text inside a JSON string, so it is parsed a second time. An
    /// object gives its pairs, a missing value gives an empty dictionary, and an array such as
    /// [1,2] gives null data while the message is still delivered. A missing alert gives an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("""{"aps":{"alert":"Hi","customData":"{\"gift\":\"lives\"}"}}""", "Hi", "gift=lives")]
    [InlineData("""{"aps":{"alert":"Hi"}}""", "Hi", "")]
    [InlineData("""{"aps":{"customData":"[1,2]"}}""", "", null)]
    public void A_raw_message_takes_its_text_and_data_from_aps(string raw, string text, string? data)
    {
        var backEnd = (PFPush)Front("Push/PF")._pushNotifServices!;
        var received = new List<PushMessage>();
        backEnd.onMessageReceived += received.Add;

        backEnd.OnReceiveRemoteNotification(raw);

        var message = Assert.Single(received);
        Assert.Equal(("", text), (message.Title, message.Message));
        // Null is kept apart from the joined text, because an empty dictionary joins to "" and
        // would otherwise look the same as no data.
        Assert.Equal(data, message.Data is null ? null : string.Join(",", message.Data.Select(p => p.Key + "=" + p.Value)));
    }

    public void Dispose() => _w.Dispose();
}

/// <summary>The economy kit's front over a scripted back-end.</summary>
public sealed class EconomyKitTests : IDisposable
{
    private sealed class ScriptedBackEnd : IEconomyBackEnd
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// The answer to an inventory request. It is complete by default; a test puts an unfinished
        /// source here to keep the front waiting until it calls SetResult.
        /// </summary>
        public TaskCompletionSource<(List<EconomyItemInstance>, Dictionary<string, int>)> Inventory { get; set; } = Done();
        /// <summary>
        /// GD is a currency the default inventory also holds and NEW is one it lacks, which covers
        /// both ways of merging a grant into the cache.
        /// </summary>
        public UnlockedContainer Unlocked { get; set; } = new([new EconomyItemInstance("gem", "g1")], new Dictionary<string, uint> { ["GD"] = 50, ["NEW"] = 5 });

        public static TaskCompletionSource<(List<EconomyItemInstance>, Dictionary<string, int>)> Done()
        {
            var source = new TaskCompletionSource<(List<EconomyItemInstance>, Dictionary<string, int>)>();
            source.SetResult(([new EconomyItemInstance("sword", "s1", 3)], new Dictionary<string, int> { ["GD"] = 100 }));
            return source;
        }

        public Task<List<EconomyItemInstance>> PurchaseItemAsync(string itemId, int price, string currencyCode, string? storeId)
        {
            Calls.Add($"buy {itemId} {price} {currencyCode}");
            return Task.FromResult(new List<EconomyItemInstance> { new(itemId, "c1") });
        }

        public Task<UnlockedContainer> UnlockContainerItemAsync(string containerItemId)
        {
            Calls.Add("open " + containerItemId);
            return Task.FromResult(Unlocked);
        }

        public Task<int> ConsumeItemAsync(string itemInstanceId, int count)
        {
            Calls.Add($"consume {itemInstanceId} {count}");
            // From here on an inventory request stays open, so the fetch that follows a
            // consumption hangs until the test answers it.
            Inventory = new TaskCompletionSource<(List<EconomyItemInstance>, Dictionary<string, int>)>();
            return Task.FromResult(2);
        }

        public Task<int> AddUserVirtualCurrencyAsync(string currencyCode, int amount)
        {
            Calls.Add($"add {currencyCode} {amount}");
            // Counts from the 100 GD of the default inventory and keeps no running total, so each
            // call answers as if it were the first.
            return Task.FromResult(100 + amount);
        }

        public Task<int> SubtractUserVirtualCurrencyAsync(string currencyCode, int amount)
        {
            // The amount arrives without its sign: a change of -30 is recorded as "subtract GD 30"
            // and answers 100 - 30 = 70.
            Calls.Add($"subtract {currencyCode} {amount}");
            return Task.FromResult(100 - amount);
        }

        public Task<List<EconomyItemInstance>> RedeemCouponAsync(string couponCode) => Task.FromResult(new List<EconomyItemInstance>());

        public Task<List<EconomyCatalogItem>> GetCatalogItemsAsync(string? catalogVersion) => Task.FromResult(new List<EconomyCatalogItem> { new("sword", "Sword") });

        public Task<(List<EconomyItemInstance> Items, Dictionary<string, int> Currencies)> GetUserInventoryAsync()
        {
            Calls.Add("inventory");
            // The source is read at the time of the call, so replacing Inventory later affects
            // only later requests.
            return Inventory.Task;
        }
    }

    private readonly ScriptedBackEnd _backEnd = new();
    private KitWorld? _w;

    /// <summary>
    /// Remembers the world for Dispose, which releases the last one made; call it once per test.
    /// Without an argument the scripted back-end is bound.
    /// </summary>
    private KitWorld World(IEconomyBackEnd? backEnd = null) => _w = new KitWorld(b => b.BindInstance(backEnd ?? _backEnd));

    private OVEconomy Front(KitWorld w)
    {
        var front = OVEconomy.Instance(w.World)!;
        w.Host.Step();
        return front;
    }

    /// <summary>
    /// The sign picks the call: -30 goes out as a subtraction of 30, while 0 counts as an addition.
    /// Starting from 100 GD the balances are 70, 100 and 125.
    /// </summary>
    [Theory]
    [InlineData(-30, "subtract GD 30", 70)]
    [InlineData(0, "add GD 0", 100)]
    [InlineData(25, "add GD 25", 125)]
    public void A_negative_change_is_sent_as_a_subtraction_and_the_cache_takes_the_new_balance(int modifier, string sent, int balance)
    {
        var w = World();
        var front = Front(w);
        // The front fetches the inventory and the catalog by itself. Waiting for both means the
        // change is applied to a filled cache.
        w.Until(() => front.PlayerInventory is not null && front.Catalog is not null);
        var answers = new List<int>();

        front.ModifyCurrency("GD", modifier, answers.Add);
        w.Until(() => answers.Count == 1);

        Assert.Contains(sent, _backEnd.Calls);
        Assert.Equal((balance, balance), (answers[0], front.PlayerInventory!.VirtualCurrencies["GD"]));
    }

    [Fact]
    public void Buying_before_the_inventory_is_cached_waits_for_it_and_a_granted_currency_the_cache_lacks_stays_out()
    {
        // Must be replaced before the world is made, otherwise the front would fetch the completed
        // default inventory and have nothing to wait for.
        _backEnd.Inventory = new TaskCompletionSource<(List<EconomyItemInstance>, Dictionary<string, int>)>();
        var w = World();
        var front = Front(w);
        PFInventory? bought = null;

        front.BuyContainer("chest", 40, "GD", callback: i => bought = i);
        w.Host.Step(10);
        Assert.DoesNotContain(_backEnd.Calls, c => c.StartsWith("buy", StringComparison.Ordinal));

        _backEnd.Inventory.SetResult(([new EconomyItemInstance("sword", "s1", 3)], new Dictionary<string, int> { ["GD"] = 100 }));
        w.Until(() => bought is not null);

        Assert.Equal(["inventory", "buy chest 40 GD", "open chest"], _backEnd.Calls);
        // The cached GD grows by the granted amount, 100 + 50 = 150, and NEW is left out because
        // the cache had no entry for it. The callback still gets both currencies as granted.
        Assert.Equal(new Dictionary<string, int> { ["GD"] = 150 }, front.PlayerInventory!.VirtualCurrencies);
        // The unlocked gem joins the cache after the sword; the container instance "c1" answered
        // by the purchase does not appear.
        Assert.Equal(["s1", "g1"], front.PlayerInventory.Items.Select(i => i.ItemInstanceId));
        Assert.Equal(new Dictionary<string, int> { ["GD"] = 50, ["NEW"] = 5 }, bought!.VirtualCurrencies);
    }

    [Fact]
    public void Consuming_answers_only_after_the_inventory_was_fetched_again()
    {
        var w = World();
        var front = Front(w);
        w.Until(() => front.PlayerInventory is not null);
        var left = new List<int>();

        front.ConsumeItem("s1", callback: left.Add);
        // The back-end has already answered the consumption with 2, yet ten frames bring no
        // callback, since the second inventory fetch is still open.
        w.Host.Step(10);
        Assert.Empty(left);

        // This is the source that ConsumeItemAsync put in place, not the one the front read at its
        // start.
        _backEnd.Inventory.SetResult(([new EconomyItemInstance("sword", "s1", 2)], new Dictionary<string, int>()));
        w.Until(() => left.Count == 1);

        Assert.Equal([2], left);
        Assert.Equal(2, front.PlayerInventory!.Items.Single().RemainingUses);
    }

    [Fact]
    public void Without_a_second_back_end_every_operation_answers_none_or_minus_one_and_the_cache_stays_empty()
    {
        var w = World(new UnconfiguredEconomyBackEnd());
        // Allowed before the front runs its first frame, so that a failure of its own opening
        // fetch is covered as well as those of the four calls.
        w.Log.AllowError("No second back-end is configured.");
        var front = Front(w);
        // The four calls fail apart, so their answers may come in any order.
        var answers = new Dictionary<string, object?>();

        // Dictionary.Add throws on a repeated key, so an operation that answered twice would not
        // go unnoticed.
        front.ModifyCurrency("GD", 5, n => answers.Add("currency", n));
        front.ConsumeItem("s1", callback: n => answers.Add("consume", n));
        front.GetCatalog(c => answers.Add("catalog", c));
        front.GetPlayerInventory(i => answers.Add("inventory", i));
        w.Until(() => answers.Count == 4);

        Assert.Equal(new Dictionary<string, object?> { ["currency"] = -1, ["consume"] = -1, ["catalog"] = null, ["inventory"] = null }, answers);
        Assert.Null(front.PlayerInventory);
        Assert.Contains("OVEconomy: Failed at refreshing player inventory", w.Log.Lines.Select(l => l.Message));
    }

    public void Dispose() => _w?.Dispose();
}

/// <summary>The game itself never places the push or the economy front.</summary>
public sealed class InertKitRoadTests
{
    [Fact]
    public void The_game_makes_no_push_or_economy_front()
    {
        using var estate = new EstateLivesRoad();

        // Searches with FindAll because Instance yields a front even in a world where none was
        // placed, as the kit tests above rely on.
        Assert.Empty(estate.World.FindAll<OVPushNotification>());
        Assert.Empty(estate.World.FindAll<OVEconomy>());
        Assert.Empty(estate.World.FindAll<PushBase>());
    }
}

/// <summary>The second back-end's read of the cloud copy: the copy decoded from its entry.</summary>
public sealed class SecondBackEndCloudSaveTests
{
    /// <summary>
    /// The copy lives under the key "cs". The flag tells whether the answer held any entry at all,
    /// so another entry alone gives true with a null copy. The first case carries a character
    /// outside ASCII to show that text survives encoding and decoding.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, bool, string?> Answers => new()
    {
        { "the copy's entry", new() { ["cs"] = Orvani.Lunaveils.Data.DataEncoder.EncodeData("""{"level":7,"name":"Bulan Purnama ☾"}""") },
            true, """{"level":7,"name":"Bulan Purnama ☾"}""" },
        { "another entry only", new() { ["other"] = "e30=" }, true, null },
        { "no entry", new(), false, null },
    };

    /// <summary>
    /// The first parameter only labels the case in the test list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_read_decodes_the_copy_from_its_entry_and_tells_whether_the_answer_held_any(string _, Dictionary<string, string> data, bool exists, string? copy)
    {
        var read = new CloudSaveGetResult(new SecondBackEndUserData(data));

        Assert.Equal((exists, copy), (read.IsDataExist, read.decodedContent));
    }

    /// <summary>
    /// The exclamation mark is outside the base64 alphabet. The exception comes from the
    /// constructor itself, so decoding happens there and not when decodedContent is read.
    /// </summary>
    [Fact]
    public void A_copy_entry_that_is_not_base64_is_refused() => Assert.Throws<FormatException>(() => new CloudSaveGetResult(new SecondBackEndUserData(new Dictionary<string, string> { ["cs"] = "not base64!" })));
}
