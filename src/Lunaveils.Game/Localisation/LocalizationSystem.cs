using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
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
    private readonly ResourceStore _resources;
    private readonly SignalBus _signals;
    private readonly AreaLogger _log;
    private readonly ILanguagePlayerState? _playerState;
    private readonly ILevelCountSource? _levels;
    private readonly IDeviceLanguage _device;
    private bool _subscribed;

    public LocalizationSystem(LocalizationManager package, ResourceStore resources, SignalBus signals, ILogger log,
        ILanguagePlayerState? playerState = null, ILevelCountSource? levels = null, IDeviceLanguage? device = null)
    {
        _package = package;
        _resources = resources;
        _signals = signals;
        _log = new AreaLogger(log, LogPrefix.Localization);
        _playerState = playerState;
        _levels = levels;
        _device = device ?? new CultureDeviceLanguage();
    }

    /// <summary>The offered languages in the order of their documents' file names; only those with a term file.</summary>
    public List<LanguageData> languageDataList { get; } = new();

    public LocalizationManager Package => _package;

    public void Initialize()
    {
        LocalizationManager.Current = _package;
        LoadLanguageData();
        if (_subscribed) return;
        _package.LocalizeEvent += OnLocalizeEventHandler;
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed) _package.LocalizeEvent -= OnLocalizeEventHandler;
        _subscribed = false;
        if (LocalizationManager.Current == _package) LocalizationManager.Current = null;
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
            _playerState?.SetCurrentLanguage(found);
            _package.SetCurrentLanguage(found);
            return;
        }
        _log.Error(string.Format(CultureInfo.InvariantCulture, "Language Code {0} Not Found", code));
        _package.SetCurrentLanguage(defaultLanguage);
    }

    /// <summary>The term's text with every "{[LEVEL_COUNT]}" replaced by the player's main-progression level.</summary>
    public string ParseLevelCount(string term)
    {
        var levels = _levels ?? throw new InvalidOperationException("No level progress is bound for the level placeholder.");
        return ParseFriendLevelCount(term, levels.GetLevelValue().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The term's text with every "{[LEVEL_COUNT]}" replaced by the given level text.</summary>
    public string ParseFriendLevelCount(string term, string level)
        => LocalizationWrapper.GetTranslation(term, parse: false).Replace(LevelCountPlaceholder, level, StringComparison.Ordinal);

    public void OnLocalizeEventHandler() => _signals.Fire(new OnLocalizeSignal(_package.CurrentLanguage));

    private LanguageData? FindSystemLanguage()
    {
        var device = _device.SystemLanguage;
        return languageDataList.FirstOrDefault(l => string.Equals(l.systemLanguage, device, StringComparison.OrdinalIgnoreCase));
    }

    private void LoadLanguageData()
    {
        languageDataList.Clear();
        foreach (var item in _resources.LoadAllTexts(LanguageDataFolder))
        {
            LanguageData? data;
            try
            {
                data = Json.Parse<LanguageData>(item.Text, item.Path);
            }
            catch (JsonDocumentException e)
            {
                _log.Error(e.Message);
                continue;
            }
            if (data is null || data.languageCode.Length == 0)
            {
                _log.Warning($"'{item.Path}' names no language code");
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

/// <summary>Binds the localisation package and the language service, and declares <see cref="OnLocalizeSignal"/>.</summary>
public sealed class LocalizationInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.Bind<LocalizationManager>();
        binder.BindInterfacesAndSelfTo<LocalizationSystem>();
        binder.DeclareSignal<OnLocalizeSignal>();
    }
}
