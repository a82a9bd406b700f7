namespace Orvani.Lunaveils.Contracts;

/// <summary>A logged button click, carried by the click-log signal: which page was opened, and from where.</summary>
public class ClickLogData
{
    public ClickLogData()
    {
    }

    public ClickLogData(AnalyticsConst.ClickLogPageId pageId, AnalyticsConst.ClickLogSource source)
    {
        this.pageId = pageId;
        this.source = source;
    }

    public AnalyticsConst.ClickLogPageId pageId { get; set; }

    public AnalyticsConst.ClickLogSource source { get; set; }
}
