using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Contracts;

/// <summary>Which of a quest's two cutscenes: the one that introduces it, or the one after it is done. Its number is part of the cutscene's name.</summary>
public enum CutsceneType
{
    PreDecorate = 0,
    PostDecorate = 1,
}

/// <summary>
/// The event hub through which the estate and the cutscenes talk without references. One set of listener lists per
/// world, so two worlds (two tests) never hear each other. Firing calls every listener at once, in the order they were
/// added; firing an event nobody hears does nothing.
/// </summary>
public sealed class SlateCutsceneEvent
{
    public delegate void LoadCutscene(string questId, CutsceneType type);
    public delegate void CutsceneDelegate();
    public delegate void CutsceneDelegate_Bool(bool setActiveGO);

    private static readonly ConditionalWeakTable<World, SlateCutsceneEvent> PerWorld = new();

    private SlateCutsceneEvent() { }

    public static SlateCutsceneEvent Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, static _ => new SlateCutsceneEvent());
    }

    /// <summary>A quest's cutscene of one type is asked for (by quest id).</summary>
    public event LoadCutscene? OnLoadCutsceneEvent;

    /// <summary>The estate's sequence around a cutscene begins (false: hide the characters) or ends (true: show them).</summary>
    public event CutsceneDelegate_Bool? OnCutsceneBeginEvent;

    /// <summary>A cutscene stopped.</summary>
    public event CutsceneDelegate? OnCutsceneFinishedEvent;

    public void Fire_OnLoadCutscene(string questId, CutsceneType type) => OnLoadCutsceneEvent?.Invoke(questId, type);

    public void Fire_CutsceneBegin(bool setActiveGO) => OnCutsceneBeginEvent?.Invoke(setActiveGO);

    public void Fire_CutsceneFinished() => OnCutsceneFinishedEvent?.Invoke();
}
