namespace Orvani.Lunaveils.Contracts;

/// <summary>One main-menu widget. Its timer operations come with the widget window.</summary>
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
}
