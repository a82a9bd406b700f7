/*
 * Decides in WidgetViewModelData.Now whether a widget counts in UTC (REWARD, IAP_OFFER) or local
 * time.
 */
namespace Orvani.Lunaveils.Contracts;

public enum WidgetType
{
    REWARD = 0,
    IAP_OFFER = 1,
    PERIODIC_CHALLENGE = 2,
    WIN_STREAK_REWARD = 3,
}
