using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The actions a tutorial step runs when it is shown or completed. One live instance per estate carries them out;
/// a call made on any other instance is passed to it, and a second instance removes itself.
/// </summary>
public abstract class EnvironmentTutorialActionsBase : Component
{
    private sealed class Slot
    {
        public EnvironmentTutorialActionsBase? instance;
    }

    private static readonly ConditionalWeakTable<World, Slot> Instances = new();

    /// <summary>The live instance of a world; none while no estate is loaded.</summary>
    public static EnvironmentTutorialActionsBase? InstanceOf(World world)
        => Instances.TryGetValue(world, out var slot) && slot.instance is { IsDestroyed: false } live ? live : null;

    public EnvironmentTutorialActionsBase? Instance => InstanceOf(World);

    /// <summary>Runs an authored call on the live instance; with none the call does nothing.</summary>
    public static void Run(World world, EnvironmentTutorialCall call) => InstanceOf(world)?.Apply(call.action, call.value);

    protected override void Awake()
    {
        var slot = Instances.GetValue(World, static _ => new Slot());
        if (slot.instance is { IsDestroyed: false } live && live != this)
        {
            World.Destroy(this);
            return;
        }
        slot.instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instances.TryGetValue(World, out var slot) && slot.instance == this) slot.instance = null;
    }

    public void ShowDecorateWindowConfirmButton(bool show) => Pass(EnvironmentTutorialAction.ShowDecorateWindowConfirmButton, show);

    public void ShowEnvironmentUi(bool show) => Pass(EnvironmentTutorialAction.ShowEnvironmentUi, show);

    public void ShowEditModeBackButton(bool show) => Pass(EnvironmentTutorialAction.ShowEditModeBackButton, show);

    public void SetCameraPanAndZoomEnabled(bool enabled) => Pass(EnvironmentTutorialAction.SetCameraPanAndZoomEnabled, enabled);

    private void Pass(EnvironmentTutorialAction action, bool value)
    {
        var live = Instance ?? this;
        live.Apply(action, value);
    }

    /// <summary>Applies an action on the estate.</summary>
    protected abstract void Apply(EnvironmentTutorialAction action, bool value);
}
