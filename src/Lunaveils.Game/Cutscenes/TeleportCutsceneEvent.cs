using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>Raised when a cutscene has teleported the player's character, with the facing it now has.</summary>
public static class TeleportCutsceneEvent
{
    public static event Action<Direction>? OnTeleportPlayerCompleted;

    public static void Fire_TeleportPlayerCompleted(Direction facing) => OnTeleportPlayerCompleted?.Invoke(facing);
}
