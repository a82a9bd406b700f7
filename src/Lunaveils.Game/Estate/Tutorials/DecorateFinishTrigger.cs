using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Completes its step when the decorate window's choice ends: YES when a look other than the first one shown was
/// confirmed, NO when the choice was cancelled or the first look was kept.
/// </summary>
public sealed class DecorateFinishTriggerTutorialStep : TriggerTutorialStep
{
    [Inject] private BookKeepingTutorialData _bookKeeping = null!;

    private IDisposable? _listening;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_signals.IsDeclared<EnvironmentSignal.DecorateFinishSignal>()) _listening = _signals.Subscribe<EnvironmentSignal.DecorateFinishSignal>(OnDecorateFinish);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _listening?.Dispose();
        _listening = null;
    }

    private void OnDecorateFinish(EnvironmentSignal.DecorateFinishSignal finish)
    {
        var result = finish.Confirmed && finish.ItemName != _bookKeeping.currentItemContextName ? AnalyticsConst.TutorialResult.YES : AnalyticsConst.TutorialResult.NO;
        _bookKeeping.Tutorial_SetTutorialResult(result);
        Fire(log: true);
    }
}
