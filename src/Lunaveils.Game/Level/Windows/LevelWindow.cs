using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Base of the level's windows: their buttons are listened to only while the window is enabled, and their texts
/// come through the localisation facade.
/// </summary>
public abstract class LevelWindow : PrefabBasedMono
{
    [Inject] private LocalizationWrapper _localization = null!;
    private readonly List<(Button Button, Action Action)> _buttons = new();
    private bool _listening;

    protected LocalizationWrapper Texts => _localization;

    protected string T(string term, bool parse = false) => Texts.GetTranslation(term, parse);

    /// <summary>Wires a button to an action for as long as the window is enabled.</summary>
    protected void Listen(Button? button, Action action)
    {
        if (button is null) return;
        _buttons.Add((button, action));
        if (_listening) button.OnClick.AddListener(action);
    }

    protected override void OnEnable()
    {
        _listening = true;
        foreach (var (button, action) in _buttons) button.OnClick.AddListener(action);
    }

    protected override void OnDisable()
    {
        _listening = false;
        foreach (var (button, action) in _buttons) button.OnClick.RemoveListener(action);
    }
}
