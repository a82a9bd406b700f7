/*
 * Turns an event into the text block that CanvasAnalytics appends and
 * AnalyticsLogView.LogLine.Parse splits again, so the line shapes written here and the parsing
 * there must change together.
 */
using System.Text;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Analytics;

/// <summary>Formats each sent event for the analytics log canvas, when one exists.</summary>
public sealed class AnalyticsDebug(World world)
{
    public const string Heading = "<color=\"#FFAA00\"><b>EVENT NAME</b></color> : ";

    public void Log(string eventName, AnalyticsEventData content)
    {
        if (CanvasAnalytics.Instance(world) is { } canvas) canvas.DebugAnalytics(FormatMessage(eventName, content));
    }

    public static string FormatMessage(string eventName, AnalyticsEventData content)
    {
        var text = new StringBuilder(Heading).Append(eventName).Append("\nParameters:");
        // A parameter coin of 50 gives the line "coin : 50".
        foreach (var (key, value) in content) text.Append('\n').Append(key).Append(" : ").Append(value.ToString());
        return text.ToString();
    }
}
