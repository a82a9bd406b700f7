/*
 * Gives test scenes small installers and components that each drive one game service by hand and
 * report what came back in the log or on a text widget. Services arrive through Inject fields,
 * Awake or Start does the one-time setup, and public methods such as Buy or Save run one trial per
 * call. Components that subscribe to a stream keep the subscription and dispose it in OnDestroy.
 * Most stand alone, but the save and shop screens both print balances through TestBalances, and
 * CanvasTestIAP creates the StorePurchaseButton objects, gives each its product and listens to its
 * two outcome events.
 */
using System.Diagnostics;
using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Newtonsoft.Json;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.DevTools;

/// <summary>Installs the cloud-save service in a test scene.</summary>
public sealed class TestCloudSaveInstaller : Installer
{
    /// <summary>
    /// Forwards to the game's own installer, so a binding changed there reaches the test scene
    /// without an edit here.
    /// </summary>
    public override void InstallBindings(Binder binder) => binder.Install(new CloudSaveInstaller());
}

/// <summary>Installs the multiplier system in a test scene.</summary>
public sealed class TestMultiplierSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.Install(new MultiplierSystemInstaller());
}

/// <summary>A coroutine manager of the test scene's own, then the asset loader.</summary>
public sealed class TestAssetLoaderInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        // Binds a lambda rather than an instance, because the Scene that owns the new object has
        // to be resolved from the container passed in.
        binder.BindFactory(c => c.Resolve<Scene>().CreateObject("Coroutine Manager").AddComponent<CoroutineManager>());
        binder.Install(new AssetLoaderInstaller());
    }
}

/// <summary>Tries each way the asset loader loads: one resource, a folder, an asset of a bundle, a download.</summary>
public sealed class TestAssetLoader : Component
{
    [Inject] private AssetLoader assetLoader = null!;
    [Inject] private ResourceStore _resources = null!;

    /// <summary>
    /// The one slot shared by the bundle and download trials. Starting either disposes what it
    /// holds, so a pending trial of the other kind stops reporting.
    /// </summary>
    private IDisposable? _running;

    public string resourcesPath { get; set; } = "";
    public string allResourcesPath { get; set; } = "";
    public string assetBundleName { get; set; } = "";
    public string assetName { get; set; } = "";
    public string url { get; set; } = "";
    public float timeOut { get; set; } = 3.0f;

    public void TestLoadResources()
    {
        // Logs only the part after the last slash: "Levels/Sample" gives "Sample". With no slash
        // LastIndexOf returns -1, the slice starts at 0 and the whole path is shown.
        if (assetLoader.LoadResources<string>(resourcesPath) is not null) World.Log.Info("Test Load Resources : Resources Loaded " + resourcesPath[(resourcesPath.LastIndexOf('/') + 1)..]);
        else World.Log.Error("Test Load Resources : Resources Not Found");
    }

    public void TestLoadAllResources()
    {
        var found = assetLoader.LoadAllResources<string>(allResourcesPath);
        if (found.Length == 0)
        {
            World.Log.Error("Test Load All Resources : Resources Not Found");
            return;
        }
        var text = new System.Text.StringBuilder("Test Load All Resources\n");
        // The strings loaded above only answer whether anything was found. A plain string carries
        // no name, so the names are taken from the store's text resources under the same path.
        foreach (var item in _resources.LoadAllTexts(allResourcesPath)) text.Append(LevelDataContainer.NameOf(item)).Append('\n');
        World.Log.Info(text.ToString());
    }

    public void TestAssetBundle()
    {
        _running?.Dispose();
        _running = assetLoader.StartInitAssetBundleManagerStream();
        _running = assetLoader.StreamResources<string>(assetBundleName, assetName).Subscribe(
            asset =>
            {
                // A missing asset arrives as a null item, not as a failure, so it is told apart
                // here and the stream can still finish normally.
                if (asset is null) World.Log.Info("Test Stream Asset Bunddle : Asset Bundle Not Found");
                else World.Log.Info("Test Stream Asset Bundle : Asset Streamed " + assetName);
            },
            result =>
            {
                // R3 ends a stream with a Result, so an error shows up here as IsFailure instead
                // of being thrown. The Finished line follows in both cases.
                if (result.IsFailure) World.Log.Error("Test Stream Asset Bundle : " + result.Exception.StackTrace);
                World.Log.Info("Test Stream Asset Bundle : Finished");
            });
    }

    public void TestStreamWWW()
    {
        _running?.Dispose();
        _running = assetLoader.LoadResourceWWW(url, timeOut, null,
            response =>
            {
                // An empty body counts as not found. Anything else is decoded as UTF-8 for the
                // log, so the url should point at text to be readable.
                if (response.Bytes.Length > 0) World.Log.Info("Test Stream Asset WWW : Asset Streamed " + System.Text.Encoding.UTF8.GetString(response.Bytes));
                else World.Log.Info("Test Stream Asset WWW : Asset Not Found");
            },
            _ => { },
            () => World.Log.Info("Test Stream Asset WWW : Finished"));
    }

    protected override void OnDestroy() => _running?.Dispose();
}

/// <summary>Shows a rewarded video and an interstitial through the game's ad service.</summary>
public sealed class TestAds : Component
{
    [Inject] private IAdsService adservice = null!;

    /// <summary>
    /// Gathers a subscription per press, so a second show does not cut off the report of the first,
    /// unlike a single slot that is replaced. All are released together in OnDestroy.
    /// </summary>
    private readonly CompositeDisposable _shows = new();

    protected override void Awake() => adservice.InitAds();

    public void ShowAds() => adservice.ShowAds(AdsService.rewardedAdsId).Subscribe(_ => World.Log.Info("Show Ads")).AddTo(_shows);

    public void ShowInterstitial() => adservice.ShowAds(AdsService.defaultAdsId).Subscribe(_ => World.Log.Info("Show Interstitial")).AddTo(_shows);

    public void Cache() { }

    protected override void OnDestroy() => _shows.Dispose();
}

/// <summary>The player's coins, lives and boosters as the test scenes show them.</summary>
internal static class TestBalances
{
    public static string Text(PlayerStateData state, PlayerBoosterDataMutator boosters)
        => "COIN : " + state.coin.Value + "\nLIFE : " + state.life.Value
           + "\nSHOVEL : " + boosters.GetBoosterAmount(BoosterType.SHOVEL)
           + "\nBOOSTER STRIPE : " + boosters.GetBoosterAmount(BoosterType.STRIPE_AREA)
           + "\nBOOSTER RAINBOW : " + boosters.GetBoosterAmount(BoosterType.RAINBOW)
           + "\nBOOSTER DOUBLE FLYING : " + boosters.GetBoosterAmount(BoosterType.DOUBLE_FLYING);

    /// <summary>A number that changes whenever any shown balance does, so the text is rebuilt only then.</summary>
    public static long Key(PlayerStateData state, PlayerBoosterDataMutator boosters)
    {
        // Multiplying by 31 before each addition gives every balance its own weight, so the order
        // counts: 2 coins and 3 lives give 65, 3 coins and 2 lives give 95. With 10 coins and 5
        // lives the key is 315, and one shovel then makes it 315 * 31 + 1 = 9766 before the other
        // boosters are folded in.
        long key = state.coin.Value;
        key = key * 31 + state.life.Value;
        foreach (var type in Shown) key = key * 31 + boosters.GetBoosterAmount(type);
        return key;
    }

    /// <summary>
    /// Has to list the same boosters that Text prints. One printed there but missing here would
    /// change without triggering a redraw.
    /// </summary>
    private static readonly BoosterType[] Shown = [BoosterType.SHOVEL, BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING];
}

/// <summary>Writes the whole local player data to a JSON file and reads one back into the save.</summary>
public sealed class TestSavePlayerData : Component
{
    public const string DataPath = "CloudSaveData/PD";

    [Inject] private PlayerDataManager _playerDataManager = null!;
    [Inject] private PlayerStateData _state = null!;
    [Inject] private PlayerBoosterDataMutator _boosters = null!;
    [Inject] private ResourceStore _resources = null!;

    /// <summary>
    /// Starts at a value ordinary balances do not produce, so the first Update that has a text
    /// widget draws it.
    /// </summary>
    private long _shownKey = long.MinValue;

    /// <summary>
    /// Stays empty until Start sets it, so the file methods reach the intended path only after the
    /// component has started.
    /// </summary>
    public string dataPath { get; private set; } = "";
    public Text? textProgress { get; set; }

    /// <summary>Where the JSON file is written; the built-in resources' folder unless set.</summary>
    public string? folder { get; set; }

    protected override void Start() => dataPath = DataPath;

    protected override void Update()
    {
        var key = TestBalances.Key(_state, _boosters);
        // The key is remembered only past this check. While no widget is set nothing is recorded,
        // so a widget assigned later is still filled on the next Update.
        if (key == _shownKey || textProgress is null) return;
        _shownKey = key;
        textProgress.Value = TestBalances.Text(_state, _boosters);
    }

    /// <summary>
    /// Worked out at each read, so a new folder applies from the next write. The extension is added
    /// here because dataPath is also the store's name for the text, which goes without it.
    /// </summary>
    public string FilePath => Path.Combine(folder ?? _resources.RootFolder, dataPath + ".json");

    public void SavePlayerDataMinified() => Write(Formatting.None);

    public void SavePlayerDataIndented() => Write(Formatting.Indented);

    private void Write(Formatting formatting)
    {
        var settings = _playerDataManager.JsonSerializerSetting;
        // Uses the manager's own serializer settings, so whatever rules they hold shape this file
        // too. The formatting argument changes only the whitespace, which makes both save methods
        // write the same data.
        var json = JsonConvert.SerializeObject(_playerDataManager.LoadLocalPlayerDataObject(), formatting, settings);
        // WriteAllText does not create missing folders, so the directory has to exist first.
        // CreateDirectory does nothing when it is already there, and an existing file is then
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, json);
        World.Log.Info("Player data written to " + FilePath);
    }

    public void LoadPlayerDataFromJSON()
    {
        // Reads through the resource store by dataPath, so folder steers only the writing. When no
        // text is found the method stops here and the save is left as it was.
        if (_resources.LoadText(dataPath) is not { } text)
        {
            World.Log.Warning("No player data file at " + dataPath);
            return;
        }
        _playerDataManager.SavePlayerDataFromObject(_playerDataManager.LoadPlayerDataFromJSON(text));
    }

    public void SaveToCloud() { }

    public void LoadFromCloud() { }

    public void ResolvePlayerData() { }
}

/// <summary>The game's five reactive value types and a reactive list, shown, changed, saved and read back.</summary>
public sealed class TestObscuredReactiveProperty : Component
{
    /// <summary>
    /// Save and Load share these keys. Renaming one leaves a value stored under the old name
    /// unread.
    /// </summary>
    public const string IntKey = "ReactiveIntKeyTest";
    public const string BoolKey = "ReactiveBoolKeyTest";
    public const string FloatKey = "ReactiveFloatKeyTest";
    public const string DoubleKey = "ReactiveDoubleKeyTest";
    public const string StringKey = "ReactiveStringKeyTest";

    [Inject] private PlayerSaveStores _stores = null!;

    private readonly CompositeDisposable _subscriptions = new();

    public ObscuredIntReactiveProperty myInt { get; } = new();
    public ObscuredBoolReactiveProperty myBool { get; } = new();
    public ObscuredFloatReactiveProperty myFloat { get; } = new();
    public ObscuredDoubleReactiveProperty myDouble { get; } = new();
    public ObscuredStringReactiveProperty myString { get; } = new();
    public ReactiveCollection<string> myCollection { get; } = new();

    public Text? textInt { get; set; }
    public Text? textBool { get; set; }
    public Text? textFloat { get; set; }
    public Text? textDouble { get; set; }
    public Text? textString { get; set; }
    public Text? textCollection { get; set; }

    protected override void Start()
    {
        // The lambdas read the widget property each time a value arrives, not once at
        // subscription, so a widget may be assigned or replaced later and a missing one is simply
        // skipped by Show.
        myInt.Subscribe(v => Show(textInt, "Int: " + v)).AddTo(_subscriptions);
        myBool.Subscribe(v => Show(textBool, "Bool: " + v)).AddTo(_subscriptions);
        // The invariant culture keeps the decimal point the same on every machine: 1.5 is shown as
        // "1.5" even where the system writes a comma.
        myFloat.Subscribe(v => Show(textFloat, "Float: " + v.ToString(CultureInfo.InvariantCulture))).AddTo(_subscriptions);
        myDouble.Subscribe(v => Show(textDouble, "Double: " + v.ToString(CultureInfo.InvariantCulture))).AddTo(_subscriptions);
        myString.Subscribe(v => Show(textString, "String: " + v)).AddTo(_subscriptions);
        // Asks for the current count as well as later changes, so an empty list shows 0 at once
        // instead of leaving the text untouched until the first item.
        myCollection.ObserveCountChanged(notifyCurrentCount: true).Subscribe(n => Show(textCollection, n.ToString(CultureInfo.InvariantCulture))).AddTo(_subscriptions);
    }

    private static void Show(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    /// <summary>
    /// Writes back the value just read. Together with ReverseBool this covers both an equal and a
    /// changed assignment.
    /// </summary>
    public void SameBool() => myBool.Value = myBool.Value;

    public void ReverseBool() => myBool.Value = !myBool.Value;

    /// <summary>
    /// Stores the five single values; myCollection is not part of the save.
    /// </summary>
    public void Save()
    {
        // The store is asked for at each call, here and in Load, so both follow whichever one is
        // current at that moment.
        var store = _stores.Current;
        store.Save(IntKey, myInt.Value);
        store.Save(BoolKey, myBool.Value);
        store.Save(FloatKey, myFloat.Value);
        store.Save(DoubleKey, myDouble.Value);
        // The property may hold null, which is replaced here so that the store is not handed a
        // null string.
        store.Save(StringKey, myString.Value ?? "");
    }

    public void Load()
    {
        var store = _stores.Current;
        // Assigns through Value instead of creating new properties. The subscriptions made in
        // Start stay attached, so the texts follow what was loaded.
        myInt.Value = store.Load(IntKey, 0);
        myBool.Value = store.Load(BoolKey, false);
        myFloat.Value = store.Load(FloatKey, 0f);
        myDouble.Value = store.Load(DoubleKey, 0d);
        myString.Value = store.Load(StringKey, "");
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}

/// <summary>A reactive number that counts up by one on a button.</summary>
public sealed class ObscuredReactivePropertyTest : Component
{
    private IDisposable? _subscription;

    /// <summary>
    /// Null until Start creates it, which is why AddInt checks first and a press before that is
    /// ignored.
    /// </summary>
    public ObscuredIntReactiveProperty? value { get; private set; }
    public Text? uiText { get; set; }

    protected override void Start()
    {
        value = new ObscuredIntReactiveProperty();
        _subscription = value.Subscribe(v =>
        {
            if (uiText is not null) uiText.Value = v.ToString(CultureInfo.InvariantCulture);
        });
    }

    public void AddInt()
    {
        if (value is not null) value.Value++;
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}

/// <summary>A score drawn with the number renderer and six buttons that move it up and down, never below zero.</summary>
public sealed class NumberExample : Component
{
    /// <summary>
    /// The score last drawn. Press cannot bring score to -1, so it marks that nothing has been
    /// drawn yet.
    /// </summary>
    private int _rendered = -1;

    public NumberRenderer? theScore { get; set; }
    public int score { get; set; }

    /// <summary>The buttons' labels and what each adds, in their order down the column.</summary>
    public static readonly (string Label, int Step)[] Buttons =
    [
        ("Press to Increase", 1), ("Press to Decrease", -1),
        ("Press to Increase \n by 10", 10), ("Press to Decrease \n by 10", -10),
        ("Press to Increase \n by 100", 100), ("Press to Decrease \n by 100", -100),
    ];

    protected override void Start()
    {
        // Draws 0 whatever score holds and records that. A score set to 50 beforehand differs from
        // the recorded 0, so the next Update draws it.
        theScore?.RenderNumber(0);
        _rendered = 0;
    }

    protected override void Update()
    {
        // Drawn again only when it changed: the digits stay as they are otherwise.
        if (score == _rendered) return;
        _rendered = score;
        theScore?.RenderNumber(score);
    }

    public void Press(int step)
    {
        // Refuses a step that would pass zero instead of clamping it: at 7 a step of -10 leaves 7,
        // while at 10 it gives 0. Only Press checks this; a direct write to score does not.
        if (step < 0 && score < -step) return;
        score += step;
    }
}

/// <summary>Reads a level file's goals alone and the whole level, timing both.</summary>
public sealed class TestJsonPartialParser : Component
{
    [Inject] private LevelDataContainer _levelDataContainer = null!;

    public ResourceText? levelTextAsset { get; set; }

    public void TryPartialParse()
    {
        if (levelTextAsset is not { } file) return;
        var watch = Stopwatch.StartNew();
        LevelGoalModel? model;
        try
        {
            // The three exception kinds caught below mean a file that cannot be parsed, and they
            // become a null model so that the result is still logged. Other exceptions pass
            // through to the caller.
            model = LevelGoalModelParser.ParseLevelGoalModel(LevelDataContainer.NameOf(file), file.Text);
        }
        catch (Exception e) when (e is JsonException or FormatException or LevelDataException)
        {
            model = null;
        }
        // Logged after the try block, so a failed parse is timed too, including the cost of
        // throwing and catching.
        World.Log.Info("[Partial Parse] Time Spent : " + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        // The third argument tells a missing model from a model without goals, since both pass
        // null for the goals.
        LogResult(model?.isHardLevel, model?.toMatchTileIds, model is null);
    }

    public void TryFullParse()
    {
        if (levelTextAsset is not { } file) return;
        var watch = Stopwatch.StartNew();
        LevelData? level;
        try
        {
            // Goes through the container, whose LevelDataException carries the reason that is
            // logged. Only that type is caught here, unlike the partial parse, which calls its
            // parser directly.
            level = _levelDataContainer.GetLevelData(file);
        }
        catch (LevelDataException e)
        {
            // A file that cannot be read says why.
            World.Log.Info("[Full Parse] " + e.Message);
            level = null;
        }
        // The word at the end is True when a level was read and False when it was not.
        World.Log.Info("[Full Parse] Time Spent : " + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " " + (level is not null));
        LogResult(level?.IsHardLevel, level?.ToMatchTileIdDict, level is null);
    }

    private void LogResult(bool? hard, IEnumerable<KeyValuePair<string, int>>? goals, bool nothing)
    {
        if (nothing)
        {
            World.Log.Info("RESULT IS NULL");
            return;
        }
        // A model can exist without goals. This is logged, and the hard-level line still follows,
        // because the loop below then runs over an empty list.
        if (goals is null) World.Log.Info("GOAL IS NULL");
        var text = new System.Text.StringBuilder("Result \nHard Level : ").Append(hard);
        foreach (var (tile, count) in goals ?? []) text.Append('\n').Append(tile).Append(" : ").Append(count);
        World.Log.Info(text.ToString());
    }
}

/// <summary>The MD5 sum of a text, as the content checks compute it.</summary>
public sealed class TestMD5 : Component
{
    [Inject] private ZorCrypto _crypto = null!;

    public string input { get; set; } = "";
    public string output { get; private set; } = "";

    public void TestHash() => output = _crypto.Md5Sum(input);
}

/// <summary>Shows the stars a normal level gives, after the multipliers.</summary>
public sealed class TestMultiplier : Component
{
    [Inject] private GameConfigGetter gameConfigGetter = null!;

    public void ShowNormalDustMultiplier() => World.Log.Info("Normal Dust : " + gameConfigGetter.GameConfig_Gameplay_GetStarPerNormalLevel().Value);
}

/// <summary>Goes to the periodic challenge's menu through the loading screen.</summary>
public sealed class TestGotoPeriodicChallenge : Component
{
    public void LoadScenePeriodicChallenge() => SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(ZORConstants.Scenes.Productions.MAIN_MENU_EVENT);
}

/// <summary>Messages for the test buttons; one also clicks the cutscene test scene's event.</summary>
public sealed class TestMessage : Component
{
    /// <summary>
    /// The value is only logged; true and false both click the event.
    /// </summary>
    public void Message(bool value)
    {
        World.Log.Info("Kepanggil " + value);
        CinematicsEvent.Of(World).OnClicked();
    }

    public void TestMsg() => World.Log.Info("Test Msg");
}

/// <summary>Plays its named animation on the second track of a portrait skeleton whenever Return goes down.</summary>
public sealed class PlaySpineGraphicsAnimationSamples : Component
{
    public DialoguePortrait? spineGraphic { get; set; }

    /// <summary>The name of the animation to play.</summary>
    public string skeletonAnimation { get; set; } = "";

    public bool isLoop { get; set; }

    protected override void Update()
    {
        if (!World.Input.EnterPressed) return;
        // Logged ahead of the null check below, so the line shows that the key press arrived even
        // when no portrait is set.
        World.Log.Info("Call animation");
        spineGraphic?.SetAnimation(1, skeletonAnimation, isLoop);
    }
}

/// <summary>Says so when it is reset.</summary>
public sealed class TestReset : Component
{
    public void Reset() => World.Log.Info("Reset Test");
}

/// <summary>Nothing of its own.</summary>
public sealed class TestInspector : Component;

/// <summary>
/// The base of a small family of sample classes. Its field initialisers run before any derived
/// constructor body, so the derived classes overwrite these values.
/// </summary>
public class A
{
    public string name = "Hero A";
    public int hp = 100;
}

public class B : A
{
    public int level;

    public B()
    {
        name = "Hero B";
        hp = 150;
        level = 1;
    }
}

/// <summary>
/// Extends A directly, so it has attack but no level and cannot be used where a B is expected.
/// </summary>
public class C : A
{
    public int attack;

    public C()
    {
        name = "Hero B";
        hp = 150;
        attack = 20;
    }
}

public class D : B
{
    public int mp;

    /// <summary>
    /// Constructors run from the base down. A new D begins as "Hero A" with 100 hp, B's constructor
    /// makes it "Hero B" with 150 hp at level 1, and this body then sets 1970 hp, level 10 and 220
    /// mp.
    /// </summary>
    public D()
    {
        name = "Hero B";
        hp = 1970;
        level = 10;
        mp = 220;
    }
}

/// <summary>Holds one of the sample classes and says when it is replaced.</summary>
public sealed class TestVariableInherit : Component
{
    /// <summary>
    /// Declared as the base type so that it can hold any of the four classes. It is a plain A until
    /// the first Assign.
    /// </summary>
    public A someVariable { get; private set; } = new();

    public event Action? OnDataChanged;

    public void AssignA() => Assign(new A());
    public void AssignB() => Assign(new B());
    public void AssignC() => Assign(new C());
    public void AssignD() => Assign(new D());

    private void Assign(A value)
    {
        // Stored before the event is raised, because the event carries no argument and listeners
        // have to read the new object from someVariable.
        someVariable = value;
        OnDataChanged?.Invoke();
    }

    public void DataChanged() { }
}

/// <summary>Removes a tutorial trigger for players still in the first four levels.</summary>
public sealed class StupidScript : Component
{
    [Inject] private PlayerLevelProgressSystem playerLevelProgressSystem = null!;

    public TriggerTutorialStep? TriggerTutorialStep { get; set; }

    protected override void Start()
    {
        // Checked once, when the component starts, so the trigger has to be assigned by then.
        // Level 4 still removes it and level 5 keeps it; passing the limit later changes nothing.
        if (TriggerTutorialStep is not null && playerLevelProgressSystem.GetLevelValue() <= 4) World.Destroy(TriggerTutorialStep);
    }
}

/// <summary>
/// The purchase button of the test shop: a press buys its product through the game's store layer and reports the
/// outcome as completed (with the product) or failed (with the reason).
/// </summary>
public sealed class StorePurchaseButton : Component
{
    [Inject] private IAPService _iap = null!;

    private IDisposable? _purchase;

    public string productId { get; set; } = "";

    public event Action<string>? onPurchaseComplete;
    public event Action<string, Shop.IAP.PurchaseFailureReason>? onPurchaseFailed;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Buy);

    public void Buy()
    {
        // A new press drops the subscription of the one before, so an earlier purchase still
        // pending no longer raises either event from this button.
        _purchase?.Dispose();
        _purchase = _iap.Purchase(productId).Subscribe(
            result =>
            {
                // Cancelled is nullable, so it is compared with true: only an explicit true
                // reports UserCancelled, while false and null both report Unknown.
                if (result.IsSuccess) onPurchaseComplete?.Invoke(productId);
                else onPurchaseFailed?.Invoke(productId, result.Cancelled == true ? Shop.IAP.PurchaseFailureReason.UserCancelled : Shop.IAP.PurchaseFailureReason.Unknown);
            },
            done =>
            {
                // Covers a stream that ends in an error. A normal end stays silent, because the
                // result handler above has already reported the outcome.
                if (done.IsFailure) onPurchaseFailed?.Invoke(productId, Shop.IAP.PurchaseFailureReason.Unknown);
            });
    }

    protected override void OnDestroy()
    {
        // Removes the same method that Awake added, so the button no longer calls into a destroyed
        // component.
        GetComponent<Button>()?.OnClick.RemoveListener(Buy);
        _purchase?.Dispose();
    }
}

/// <summary>The product definition of a test purchase button; the shop service credits what it holds.</summary>
public sealed class IAPAddCurrencyOnPurchaseComplete : Component
{
    /// <summary>
    /// Null until CanvasTestIAP fills it, straight after creating the object.
    /// </summary>
    public IAPPrizeData? iapPrizeData { get; set; }
}

/// <summary>A button per product definition, the balances, and what the last purchase said.</summary>
public sealed class CanvasTestIAP : Component
{
    [Inject] private ResourceStore _resources = null!;
    [Inject] private PlayerStateData _state = null!;
    [Inject] private PlayerBoosterDataMutator _boosters = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    private readonly List<StorePurchaseButton> _buttons = new();

    public string? buttonIAPPrefabs { get; set; }
    public GameObject? buttonIAPParent { get; set; }
    public Text? textProgress { get; set; }
    public Text? textDebug { get; set; }

    public IReadOnlyList<StorePurchaseButton> buttons => _buttons;

    protected override void Start()
    {
        // Without a prefab name or a parent nothing is built, and the balances are not shown
        // either.
        if (buttonIAPPrefabs is null || buttonIAPParent is null) return;
        foreach (var definition in IAPPrizeDataLoader.Load(_resources, World.Log))
        {
            var created = World.Templates.Instantiate(buttonIAPPrefabs, buttonIAPParent, GameObject.Scene.Context);
            created.GetComponent<IAPAddCurrencyOnPurchaseComplete>()!.iapPrizeData = definition;
            // An object without a purchase button stays in the scene but gets no product id, label
            // or handlers, and is not listed in buttons.
            if (created.GetComponent<StorePurchaseButton>() is not { } button) continue;
            button.productId = definition.productId;
            if (created.GetComponentInChildren<Text>() is { } label) label.Value = _texts.GetIAPTitleTranslation(definition.productId);
            // Both handlers are attached before the button is added to the list, and OnDestroy
            // walks that list to detach them. A button hooked but not listed would keep this
            // canvas referenced.
            button.onPurchaseComplete += OnPurchaseComplete;
            button.onPurchaseFailed += OnPurchaseFailed;
            _buttons.Add(button);
        }
        RefreshBalances();
    }

    protected override void OnDestroy()
    {
        foreach (var button in _buttons)
        {
            button.onPurchaseComplete -= OnPurchaseComplete;
            button.onPurchaseFailed -= OnPurchaseFailed;
        }
    }

    private void RefreshBalances()
    {
        if (textProgress is not null) textProgress.Value = TestBalances.Text(_state, _boosters);
    }

    private void OnPurchaseComplete(string productId)
    {
        // Balances are redrawn only here and at the end of Start. There is no check per frame as
        // in TestSavePlayerData, so a change from elsewhere shows after the next completed
        // purchase.
        RefreshBalances();
        Show("Purchase Success : " + _texts.GetIAPTitleTranslation(productId));
    }

    private void OnPurchaseFailed(string productId, Shop.IAP.PurchaseFailureReason reason) => Show("Purchase Failed : " + reason);

    private void Show(string message)
    {
        if (textDebug is not null) textDebug.Value = message + "\n";
    }
}

/// <summary>Reads where the player stands in the current periodic challenge.</summary>
public sealed class TestPeriodicChallengeController : Component
{
    [Inject] private PeriodicChallengeSystem _challenges = null!;
    [Inject] private PlayerLevelProgressSystem _levels = null!;

    public int level { get; private set; }
    public int levelCount { get; private set; }

    protected override void Start()
    {
        var id = _challenges.CurrentChallengeID;
        // An empty id means there is no current challenge, so the level is 0 and the progress
        // system is not asked. Both numbers are read once at Start and do not follow later
        // progress.
        level = id.Length == 0 ? 0 : _levels.GetLevelValue(id);
        levelCount = _challenges.CurrentMaxLevel;
    }
}

/// <summary>Fills a notification window from its data when it starts.</summary>
public sealed class TestCreateNotificationData : Component
{
    public NotificationWindow? window { get; set; }
    public NotificationData notificationData { get; set; } = new();

    /// <summary>
    /// Hands the data over once, so window and notificationData have to be set before Start.
    /// Replacing notificationData afterwards does not reach the window.
    /// </summary>
    protected override void Start() => window?.SetupData(notificationData);

    public void SayYes() => World.Log.Info("YES");

    public void QuitGame() => World.Quit();
}

/// <summary>Hooks a button while enabled; a press does nothing.</summary>
public sealed class SandboxGUIWindowGroupTest : Component
{
    public Button? button { get; set; }
    public string targetWindow { get; set; } = "";

    /// <summary>How many presses reached the hook.</summary>
    public int presses { get; private set; }

    /// <summary>
    /// Paired with OnDisable, so turning the component off and on does not count a press twice.
    /// Change button only while disabled, or the listener stays on the old one.
    /// </summary>
    protected override void OnEnable() => button?.OnClick.AddListener(Pressed);

    protected override void OnDisable() => button?.OnClick.RemoveListener(Pressed);

    private void Pressed() => presses++;
}
