namespace Orvani.Lunaveils.Contracts;

/// <summary>A logged button click, carried by the click-log signal: which page was opened, and from where.</summary>
public class ClickLogData(AnalyticsConst.ClickLogPageId pageId, AnalyticsConst.ClickLogSource source)
{
    public AnalyticsConst.ClickLogPageId pageId { get; set; } = pageId;

    public AnalyticsConst.ClickLogSource source { get; set; } = source;
}
