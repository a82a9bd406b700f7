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

/// <summary>
/// A UI element laid over the edit-mode button of a quest's decoration once it shows up, at its own scale; the first
/// time it is placed it raises its calls, once.
/// </summary>
public sealed class AdjustUIToDecorateEditButton : AdjustUIToGameObject
{
    public string questId { get; set; } = "";
    public System.Numerics.Vector3 overrideScale { get; set; } = System.Numerics.Vector3.One;
    public List<Action> eventOnObjectFirstFound { get; } = new();
    public bool objectFound { get; private set; }

    protected override global::Lunaveils.Engine.Core.GameObject? FindTarget() => DecorateEditButtons.Find(World, questId)?.Button?.GameObject;

    protected override void PlaceOver(global::Lunaveils.Engine.Rendering.Rect target)
    {
        base.PlaceOver(target);
        Transform.LocalScale = overrideScale;
        if (objectFound) return;
        objectFound = true;
        foreach (var call in eventOnObjectFirstFound) call();
    }
}

/// <summary>The overlay's button over a quest's edit-mode button: the click is passed to that button (or its toggle).</summary>
public sealed class PassClickEventOnClickDecorateButton : PassClickEventOnClick
{
    public string questId { get; set; } = "";

    protected override global::Lunaveils.Engine.Core.GameObject? FindTarget() => DecorateEditButtons.Find(World, questId)?.GameObject;
}

internal static class DecorateEditButtons
{
    /// <summary>The first edit-mode button of the quest in the scene; none while the edit mode is closed.</summary>
    public static DecorateEditButton? Find(global::Lunaveils.Engine.Core.World world, string questId)
        => world.FindFirst<DecorateEditButton, string>(questId, static (b, id) => b.questId == id);
}
