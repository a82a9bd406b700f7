using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Contracts;

/// <summary>One main-menu widget.</summary>
public class WidgetViewModelData
{
    public WidgetViewModelData() { }

    public WidgetViewModelData(string ID, bool timeBased, DateTime endDate, WidgetType widgetType)
    {
        this.ID = ID;
        this.timeBased = timeBased;
        this.endDate = endDate;
        this.widgetType = widgetType;
    }

    /// <summary>The announcement id (reward, win streak), the offer's id, or the periodic challenge's id.</summary>
    public string ID { get; set; } = "";

    /// <summary>The widget shows a running countdown to <see cref="endDate"/>.</summary>
    public bool timeBased { get; set; }

    public DateTime endDate { get; set; }

    public WidgetType widgetType { get; set; }

    /// <summary>Now on the widget's own clock: UTC for rewards and offers, local time for the live events.</summary>
    public DateTime Now(TimeProvider clock) => widgetType is WidgetType.REWARD or WidgetType.IAP_OFFER
        ? clock.GetUtcNow().UtcDateTime
        : clock.GetLocalNow().DateTime;

    public TimeSpan GetRemainingTime(TimeProvider clock) => endDate - Now(clock);

    /// <summary>The time left as the widgets show it; zero once it has passed.</summary>
    public string GetRemainingTimeString(TimeProvider clock)
    {
        var left = GetRemainingTime(clock);
        return DateTimeUtility.ToCountdownString(left < TimeSpan.Zero ? TimeSpan.Zero : left);
    }
}
