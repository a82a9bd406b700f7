/*
 * Keeps a player's level, coins, lives, boosters, tutorials and decorations as plain values under
 * string keys. Scalar values go through Read, which falls back from the current store to the
 * legacy copy and then to a default, and Write, which stores first and then may tell
 * currencyChangedSignal. The decoration and finished-tutorial collections take another path:
 * LoadOnce fills a field on first use, later calls work on that same instance, and a decoration
 * save writes the whole collection. The area progress index has its own load without the legacy
 * fallback.
 */
using System.Globalization;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>The currency whose amount the older progress reports as changed.</summary>
public enum CurrencyEnum
{
    COIN = 0,
    LIFE = 1,
    STAR = 2,
    SHOVEL = 3,
    BOOSTER = 4,
}

/// <summary>
/// The older form of the player's progress: every read and write goes to the save store at once, with no
/// records and no save queue. It shares its keys with the current records, so it sees the same stored values.
/// Nothing in the game uses it any more; the current progress lives in the player records.
/// </summary>
public sealed class PlayerProgress(PlayerSaveStores stores, TimeProvider clock, ILogger log)
{
    public const int INITIAL_COIN = 1000;
    public const int MAX_LIFE = 5;

    // The keys it shares with the current records are theirs.
    public const string levelKey = PlayerStateData.PLAYER_LEVEL_KEY;
    public const string coinKey = PlayerStateData.PLAYER_COIN_KEY;
    public const string lifeKey = PlayerStateData.PLAYER_LIFE_KEY;
    public const string lifeLastAddedKey = PlayerStateData.PLAYER_LIFE_LAST_ADDED_KEY;
    public const string starKey = PlayerStateData.PLAYER_STAR_KEY;
    public const string everPlayOnKey = PlayerStateData.PLAYER_EVER_PLAY_ON_KEY;
    public const string shovelKey = PlayerBoosterData.PLAYER_BOOSTER_SHOVEL_KEY;
    public const string shovelUnlockKey = PlayerBoosterData.PLAYER_BOOSTER_SHOVEL_UNLOCKED_KEY;
    /// <summary>
    /// A prefix, not a whole key: the booster index is appended, so index 2 is stored under this
    /// text followed by "2". The unlock and tutorial-clear keys below are prefixes too.
    /// </summary>
    public const string boosterKey = PlayerBoosterData.PREFIX_PLAYER_BOOSTER_KEY;
    public const string boosterUnlockKey = PlayerBoosterData.PREFIX_PLAYER_BOOSTER_UNLOCK_KEY;
    public const string tutorialClearKey = PlayerTutorialData.PREFIX_PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY;
    public const string activeQuestKey = PlayerQuestData.PLAYER_ACTIVE_QUEST_KEY;
    public const string finishedQuestKey = PlayerQuestData.PLAYER_FINISHED_QUEST_KEY;
    public const string previousQuestIdKey = PlayerQuestData.PLAYER_PREVIOUS_QUEST_ID_KEY;
    public const string PurchasedDecorationsKey = PlayerDecorationData.PLAYER_PURCHASED_DECORATION_KEY;
    public const string TutorialsDoneSaveKey = PlayerTutorialData.PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY;
    public const string AreaProgressIndexKey = PlayerStateData.PLAYER_AREA_PROGRESS_KEY;

    // Its own: no current record holds these.
    public const string DecorationsKey = "Decorations";
    public const string OwnedDecorationsKey = "OwnedDecorations";
    public const string everBuyStarterPackKey = "PlayerIAPEverBuyStarterPack";

    /// <summary>
    /// Null until first asked for, then kept for the life of this object, so a later change to the
    /// stored collection by other code is not seen here.
    /// </summary>
    private HashSet<string>? purchasedDecorations;
    private Dictionary<string, int>? decorationsIndexes;
    private List<string>? tutorialsDoneKeys;
    private int currentAreaProgressIndex;

    /// <summary>Told after some writes when set; nothing in the game sets it.</summary>
    public Action<CurrencyEnum>? currencyChangedSignal { get; set; }

    private ISaveStore NewSettings => stores.Current;
    private ISaveStore LegacySettings => stores.Legacy;

    public int level
    {
        get => Read(levelKey, 1);
        set => Write(levelKey, value);
    }

    public int coin
    {
        get => Read(coinKey, INITIAL_COIN);
        set => Write(coinKey, value, CurrencyEnum.COIN);
    }

    /// <summary>Stored between 0 and <see cref="MAX_LIFE"/>.</summary>
    public int life
    {
        get => Read(lifeKey, MAX_LIFE);
        set => Write(lifeKey, Math.Clamp(value, 0, MAX_LIFE));
    }

    /// <summary>
    /// The default is the current time, and Read stores it when neither store has a value. The
    /// first read therefore fixes the moment, and later reads return that one instead of a moving
    /// "now".
    /// </summary>
    public double lifeLastChanged
    {
        get => Read(lifeLastAddedKey, DateTimeUtility.GetUnixTimestampNow(clock));
        set => Write(lifeLastAddedKey, value);
    }

    public int star
    {
        get => Read(starKey, 0);
        set => Write(starKey, value, CurrencyEnum.STAR);
    }

    public bool everPlayOn
    {
        get => Read(everPlayOnKey, false);
        set => Write(everPlayOnKey, value);
    }

    public int shovel
    {
        get => Read(shovelKey, 0);
        set => Write(shovelKey, value, CurrencyEnum.SHOVEL);
    }

    /// <summary>
    /// An unlock is told as a SHOVEL change too, so one listener case covers both the amount and
    /// the unlock.
    /// </summary>
    public bool shovelUnlock
    {
        get => Read(shovelUnlockKey, false);
        set => Write(shovelUnlockKey, value, CurrencyEnum.SHOVEL);
    }

    public bool everBuyStarterPack
    {
        get => Read(everBuyStarterPackKey, false);
        set => Write(everBuyStarterPackKey, value);
    }

    public void AddLevel(int addition) => level += addition;

    public void AddCoin(int addition) => coin += addition;

    public void AddStar(int addition) => star += addition;

    public void AddShovel(int addition) => shovel += addition;

    /// <summary>
    /// The life setter clamps but tells nobody, so the signal is raised here. It is raised even
    /// when clamping leaves the value as it was: 4 lives plus 3 stores 5, and 5 plus 1 stores 5
    /// again, each with a signal.
    /// </summary>
    public void AddLife(int addition)
    {
        life += addition;
        currencyChangedSignal?.Invoke(CurrencyEnum.LIFE);
    }

    /// <summary>
    /// Does not check the balance, and the coin setter has no lower bound; callers ask IsCoinEnough
    /// first.
    /// </summary>
    public void UseCoin(int cost) => AddCoin(-cost);

    public bool IsCoinEnough(int cost) => coin >= cost;

    public int GetBoosterAmount(int index) => Read(boosterKey + Index(index), 0);

    public void AddBoosterAmount(int index, int addition) => SaveBoosterData(index, GetBoosterAmount(index) + addition);

    public void SaveBoosterData(int index, int amount) => Write(boosterKey + Index(index), amount, CurrencyEnum.BOOSTER);

    public bool GetBoosterUnlock(int index) => Read(boosterUnlockKey + Index(index), false);

    public void SaveBoosterUnlockData(int index, bool unlocked) => Write(boosterUnlockKey + Index(index), unlocked, CurrencyEnum.BOOSTER);

    /// <summary>
    /// These indexes must match the ones used for SaveBoosterUnlockData, since they become part of
    /// the stored key. The shovel has a key of its own, and a type not listed here counts as locked
    /// without the store being read.
    /// </summary>
    public bool IsBoosterUnlock(BoosterType boosterType) => boosterType switch
    {
        BoosterType.RAINBOW => GetBoosterUnlock(1),
        BoosterType.STRIPE_AREA => GetBoosterUnlock(0),
        BoosterType.DOUBLE_FLYING => GetBoosterUnlock(2),
        BoosterType.SHOVEL => shovelUnlock,
        _ => false,
    };

    public bool IsTutorialClear(string sequenceName) => Read(tutorialClearKey + sequenceName, false);

    public void ClearTutorial(string sequenceName) => Write(tutorialClearKey + sequenceName, true);

    /// <summary>
    /// Stores false instead of deleting the key. With the key gone, Read would fall back to the
    /// legacy copy and could bring an old true back.
    /// </summary>
    public void UnClearTutorial(string sequenceName) => Write(tutorialClearKey + sequenceName, false);

    public HashSet<string> PurchasedDecorations => purchasedDecorations ??= LoadOnce<HashSet<string>>(PurchasedDecorationsKey);

    public bool IsDecorationPurchased(string environmentId, string variationId)
        => PurchasedDecorations.Contains(environmentId + "-" + variationId);

    public void SavePurchasedDecoration(string environmentId, string variationId)
    {
        // A repeat purchase leaves before the write, so the store is touched only when the set
        // really grows.
        if (IsDecorationPurchased(environmentId, variationId))
        {
            log.Warning("Decoration already purchased");
            return;
        }
        PurchasedDecorations.Add(environmentId + "-" + variationId);
        NewSettings.Save(PurchasedDecorationsKey, PurchasedDecorations);
    }

    public Dictionary<string, int> DecorationsIndexes => decorationsIndexes ??= LoadOnce<Dictionary<string, int>>(DecorationsKey);

    public int GetDecorationIndex(string questId)
    {
        if (!DecorationsIndexes.TryGetValue(questId, out var index))
        {
            // The 0 goes only into the cached dictionary, so the warning comes once per quest for
            // this object. It reaches the store with the next SaveDecorationIndex of any quest,
            // which writes the whole dictionary.
            DecorationsIndexes[questId] = index = 0;
            log.Warning("Decoration index for " + questId + " not found");
        }
        return index;
    }

    public void SaveDecorationIndex(string questId, int index)
    {
        DecorationsIndexes[questId] = index;
        NewSettings.Save(DecorationsKey, DecorationsIndexes);
    }

    public List<string> TutorialsDoneKeys => tutorialsDoneKeys ??= LoadOnce<List<string>>(TutorialsDoneSaveKey);

    /// <summary>The stored area progress when there is one (kept as this run's), otherwise this run's.</summary>
    public int CurrentAreaProgressIndex
    {
        get
        {
            // Uses TryLoad directly, not Read, so asking never writes. With nothing stored the
            // answer is the last value set or loaded here, or 0 at the start.
            if (NewSettings.TryLoad<int>(AreaProgressIndexKey, out var stored)) currentAreaProgressIndex = stored;
            return currentAreaProgressIndex;
        }
        set
        {
            currentAreaProgressIndex = value;
            NewSettings.Save(AreaProgressIndexKey, value);
        }
    }

    /// <summary>
    /// Goes through the setters, so listeners hear COIN, STAR, SHOVEL and three times BOOSTER, but
    /// nothing for the lives. Unlocks, tutorials, decorations, area progress and the time of the
    /// last life change stay as they are.
    /// </summary>
    public void ResetPlayerProgress()
    {
        level = 1;
        coin = INITIAL_COIN;
        life = MAX_LIFE;
        star = 0;
        shovel = 0;
        for (var index = 0; index < 3; index++) SaveBoosterData(index, 0);
    }

    // The current store's value; else the legacy copy's or the default, which is then written to the current store.
    private T Read<T>(string key, T defaultValue)
    {
        if (NewSettings.TryLoad<T>(key, out var current)) return current;
        var taken = LegacySettings.TryLoad<T>(key, out var legacy) ? legacy : defaultValue;
        // Storing the fallback makes the next read stop at the current store, so a legacy value is
        // taken over once and can't later replace a newer one. It also means a getter can write:
        // reading coin with both stores empty saves 1000.
        NewSettings.Save(key, taken);
        return taken;
    }

    private void Write<T>(string key, T value, CurrencyEnum? changed = null)
    {
        // Stored before the signal, so a listener that reads the value back gets the new one, and
        // a save that throws raises no signal.
        NewSettings.Save(key, value);
        if (changed is { } currency) currencyChangedSignal?.Invoke(currency);
    }

    /// <summary>
    /// Neither asks the legacy copy nor stores the empty collection it creates when the key is
    /// missing.
    /// </summary>
    private T LoadOnce<T>(string key) where T : new() => NewSettings.TryLoad<T>(key, out var stored) ? stored : new T();

    private static string Index(int index) => index.ToString(CultureInfo.InvariantCulture);
}
