using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

/// <summary>Dresses a button in another style while this object is active, and gives its own style back after.</summary>
public sealed class ButtonStyleWhileActive : Component
{
    private IButtonStyle? _kept;
    private bool _applied;

    public Button? button { get; private set; }
    public IButtonStyle? style { get; private set; }

    public void Set(Button target, IButtonStyle look)
    {
        button = target;
        style = look;
    }

    protected override void OnEnable()
    {
        if (button is null || _applied) return;
        _kept = button.Style;
        button.Style = style;
        _applied = true;
    }

    protected override void OnDisable()
    {
        if (button is null || !_applied) return;
        button.Style = _kept;
        _applied = false;
    }
}
