namespace Orvani.Lunaveils.Contracts;

/// <summary>Signals of the estate. Only the decoration change is application-wide; the estate scene adds the rest.</summary>
public static partial class EnvironmentSignal
{
    /// <summary>A decoration variant was chosen or changed.</summary>
    public sealed record ChangeDecorationSignal;

    /// <summary>An edit-mode button asks to redecorate its quest.</summary>
    public sealed record DecorateEditSignal(string QuestId);

    /// <summary>A decorate, fix or dialogue state began playing its quest.</summary>
    public sealed record DecorateStateBeginSignal(string QuestId);

    /// <summary>A decorate, fix or dialogue state ended.</summary>
    public sealed record DecorateStateFinishSignal(string QuestId);

    /// <summary>The decorate window shows its first variant (by display name).</summary>
    public sealed record DecorateBeginSignal(string ItemName);

    /// <summary>The decorate window's choice ended, confirmed or not, on the variant shown (by display name).</summary>
    public sealed record DecorateFinishSignal(string ItemName, bool Confirmed);

    /// <summary>A day ended with these rewards: its coins and its rainbow boosters.</summary>
    public sealed record RewardDaySignal(int coin, int clown);
}
