namespace Orvani.Lunaveils.Contracts;

/// <summary>A cell that shows one level-start bonus: its picture and its amount.</summary>
public interface IWinStreakBonusCell
{
    void SetData(WinStreakRewardType type, int amount);
}
