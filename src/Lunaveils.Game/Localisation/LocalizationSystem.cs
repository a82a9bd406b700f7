using System.Globalization;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Localisation;

/// <summary>
/// The language service: the offered languages, the device language on the first run, the fallback to
/// "en-US", the saving of the chosen language, level-count placeholders and <see cref="OnLocalizeSignal"/>
/// after every localise event. Lives in the project container.
/// </summary>
public sealed class LocalizationSystem : IInitializable, IDisposable
{
    public const string defaultLanguage = LocalizationManager.DefaultLanguage;
    public const string LanguageDataFolder = "ScriptableObject/Language Data";
    public const string LevelCountPlaceholder = "{[LEVEL_COUNT]}";

    private readonly LocalizationManager _package;
    private readonly AssetLoader _assetLoader;
    private readonly SignalBus _signals;
    private readonly AreaLogger _log;
    private readonly IDeviceLanguage _device;
    private bool _subscribed;

    /// <param name="playerStateDataMutator">Where the chosen language is saved; without it a choice lasts only in the package.</param>
    /// <param name="playerLevelProgressSystem">The level for "{[LEVEL_COUNT]}".</param>
    public LocalizationSystem(LocalizationManager package, AssetLoader assetLoader, SignalBus signals, ILogger log,
        PlayerStateDataMutator playerStateDataMutator, PlayerLevelProgressSystem playerLevelProgressSystem, IDeviceLanguage device)
    {
        _package = package;
        _assetLoader = assetLoader;
        _signals = signals;
        _log = new AreaLogger(log, LogPrefix.Localization);
        this.playerStateDataMutator = playerStateDataMutator;
        this.playerLevelProgressSystem = playerLevelProgressSystem;
        _device = device;
    }

    public PlayerStateDataMutator playerStateDataMutator { get; }

    public PlayerLevelProgressSystem playerLevelProgressSystem { get; }

    /// <summary>The offered languages in the order of their documents' file names; only those with a term file.</summary>
    public List<LanguageData> languageDataList { get; } = new();

    public LocalizationManager Package => _package;

    public void Initialize()
    {
        LoadLanguageData();
        if (_subscribed) return;
        _package.LocalizeEvent += OnLocalizeEventHandler;
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed) _package.LocalizeEvent -= OnLocalizeEventHandler;
        _subscribed = false;
    }

    public bool SystemLanguageExists() => FindSystemLanguage() is not null;

    /// <summary>Selects the first offered language of the device's language; callers check <see cref="SystemLanguageExists"/> first.</summary>
    public void SetAutoSystemLanguage()
    {
        var language = FindSystemLanguage();
        if (language is null) return;
        _log.Info("Auto System Language : " + language.languageCode);
        SetLanguage(language.languageCode);
    }

    /// <summary>Makes the language current and saves it as the player's; a code the package lacks is logged and "en-US" is used, unsaved.</summary>
    public void SetLanguage(string? code)
    {
        if (_package.TryFindLanguage(code, out var found))
        {
            playerStateDataMutator.SetCurrentLanguage(found);
            _package.SetCurrentLanguage(found);
            return;
        }
        _log.Error(string.Format(CultureInfo.InvariantCulture, "Language Code {0} Not Found", code));
        _package.SetCurrentLanguage(defaultLanguage);
    }

    /// <summary>The term's text with every "{[LEVEL_COUNT]}" replaced by the player's main-progression level.</summary>
    public string ParseLevelCount(string term)
    {
        var levels = playerLevelProgressSystem;
        return ParseFriendLevelCount(term, levels.GetLevelValue().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The term's text with every "{[LEVEL_COUNT]}" replaced by the given level text.</summary>
    public string ParseFriendLevelCount(string term, string level)
        => _package.Wrapper.GetTranslation(term, parse: false).Replace(LevelCountPlaceholder, level, StringComparison.Ordinal);

    public void OnLocalizeEventHandler() => _signals.Fire(new OnLocalizeSignal(_package.CurrentLanguage));

    private LanguageData? FindSystemLanguage()
    {
        var device = _device.SystemLanguage;
        return languageDataList.FirstOrDefault(l => string.Equals(l.systemLanguage, device, StringComparison.OrdinalIgnoreCase));
    }

    private void LoadLanguageData()
    {
        languageDataList.Clear();
        foreach (var data in _assetLoader.LoadAllResources<LanguageData>(LanguageDataFolder))
        {
            if (data.languageCode.Length == 0)
            {
                _log.Warning("A language document names no language code");
                continue;
            }
            // A language is offered only when its terms can be shown.
            if (!_package.Languages.Contains(data.languageCode, StringComparer.OrdinalIgnoreCase))
            {
                _log.Warning($"No term file for {data.languageCode}; the language is not offered");
                continue;
            }
            languageDataList.Add(data);
        }
    }
}

/// <summary>Binds the localisation package, its text facade and the language service, and declares <see cref="OnLocalizeSignal"/>.</summary>
public sealed class LocalizationInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.Bind<LocalizationManager>();
        binder.BindFactory(c => c.Resolve<LocalizationManager>().Wrapper);
        binder.BindInterfacesAndSelfTo<LocalizationSystem>();
        binder.DeclareSignal<OnLocalizeSignal>();
    }
}
