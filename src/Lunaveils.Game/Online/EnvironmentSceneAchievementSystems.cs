namespace Orvani.Lunaveils.Online;

/// <summary>The estate scene's achievements (they come with the game-service work; none unlocks yet).</summary>
public sealed class EnvironmentSceneAchievementSystems;
