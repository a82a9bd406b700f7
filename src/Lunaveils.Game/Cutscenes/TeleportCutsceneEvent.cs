using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// Raised when a cutscene has teleported the player's character, with the facing it now has. One per world, so a
/// cutscene in one world never turns the characters of another.
/// </summary>
public sealed class TeleportCutsceneEvent
{
    private static readonly ConditionalWeakTable<World, TeleportCutsceneEvent> PerWorld = new();

    private TeleportCutsceneEvent() { }

    public static TeleportCutsceneEvent Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, static _ => new TeleportCutsceneEvent());
    }

    public event Action<Direction>? OnTeleportPlayerCompleted;

    public void Fire_TeleportPlayerCompleted(Direction facing) => OnTeleportPlayerCompleted?.Invoke(facing);
}
