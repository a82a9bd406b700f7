using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>
/// Every cutscene's start and stop, for listeners that care about any cutscene rather than one. One set per
/// world, so two worlds (two tests) never hear each other.
/// </summary>
public sealed class CutsceneEvents
{
    private static readonly ConditionalWeakTable<World, CutsceneEvents> PerWorld = new();

    private readonly World _world;

    private CutsceneEvents(World world) => _world = world;

    public static CutsceneEvents Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, static w => new CutsceneEvents(w));
    }

    /// <summary>A cutscene began playing, before its first clips entered.</summary>
    public event Action<CutsceneDirector>? CutsceneStarted;

    /// <summary>A cutscene stopped (at its end, stopped or skipped), after its stop callback ran.</summary>
    public event Action<CutsceneDirector>? CutsceneStopped;

    internal void RaiseStarted(CutsceneDirector director) => Raise(CutsceneStarted, director, "started");

    internal void RaiseStopped(CutsceneDirector director) => Raise(CutsceneStopped, director, "stopped");

    // One listener that throws must not keep the others from hearing.
    private void Raise(Action<CutsceneDirector>? handlers, CutsceneDirector director, string what)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<CutsceneDirector>)handler)(director); }
            catch (Exception e) { _world.Log.Exception(e, $"Cutscene '{director.Name}' {what} listener"); }
        }
    }
}
