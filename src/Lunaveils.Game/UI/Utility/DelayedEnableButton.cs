using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>A button that can be pressed only after a delay of game time from its start.</summary>
[Kept]
public sealed class DelayedEnableButton : Component
{
    public Button? _button { get; private set; }
    public float delayTime { get; set; } = 3.0f;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Start()
    {
        if (_button is null) return;
        _button.Interactable = false;
        StartSequence(EnableLater());
    }

    private IEnumerator EnableLater()
    {
        yield return Wait.Seconds(delayTime);
        _button!.Interactable = true;
    }
}
