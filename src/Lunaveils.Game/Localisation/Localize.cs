using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Localisation;

/// <summary>
/// The package's localise component: keeps the text (or button or toggle label) of its object on a term, refreshed
/// whenever a language is made current. Before the text is applied, the modify callback may change
/// <see cref="MainTranslation"/>.
/// </summary>
public sealed class Localize : Component
{
    [Inject] private LocalizationWrapper _texts = null!;
    private LocalizationManager? _package;
    private string _term = "";
    private bool _enabled;

    /// <summary>The term shown; while the component is enabled a new term is applied at once.</summary>
    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            if (_enabled) OnLocalize();
        }
    }

    /// <summary>The text about to be applied, readable and writable from the modify callback.</summary>
    public string MainTranslation { get; set; } = "";

    /// <summary>The modify callback, run at each localisation before the text is applied.</summary>
    public event Action? LocalizeCallBack;

    /// <summary>Looks the term up again and applies it.</summary>
    public void OnLocalize()
    {
        if (_term.Length == 0) return;
        MainTranslation = _texts.GetTranslation(_term);
        LocalizeCallBack?.Invoke();
        if (GetComponent<Text>() is { } text) text.Value = MainTranslation;
        else if (GetComponent<Button>() is { } button) button.Label = MainTranslation;
        else if (GetComponent<Toggle>() is { } toggle) toggle.Label = MainTranslation;
    }

    protected override void OnEnable()
    {
        _enabled = true;
        _package = _texts.Package;
        if (_package is not null) _package.LocalizeEvent += OnLocalize;
        OnLocalize();
    }

    protected override void OnDisable()
    {
        _enabled = false;
        if (_package is not null) _package.LocalizeEvent -= OnLocalize;
        _package = null;
    }
}

/// <summary>Expands the terms embedded between braces in the texts its object's <see cref="Localize"/> applies.</summary>
public sealed class LocalizationDynamicParser : Component
{
    [Inject] private LocalizationWrapper _texts = null!;

    public Localize? localize { get; private set; }

    protected override void Awake()
    {
        localize = GetComponent<Localize>();
        if (localize is null) return;
        localize.LocalizeCallBack += OnModifyLocalization;
        // The localise component may have applied its text already, before this one woke.
        if (localize.IsActiveAndEnabled) localize.OnLocalize();
    }

    protected override void OnDestroy()
    {
        if (localize is not null) localize.LocalizeCallBack -= OnModifyLocalization;
    }

    public void OnModifyLocalization()
    {
        if (localize is null || string.IsNullOrEmpty(localize.MainTranslation)) return;
        localize.MainTranslation = _texts.ExpandEmbeddedTerms(localize.MainTranslation);
    }
}
