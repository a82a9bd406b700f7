namespace Orvani.Lunaveils.Contracts;

/// <summary>One daily deal; its fields come with the daily-deal service.</summary>
public class DailyDealData
{
}
