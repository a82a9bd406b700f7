using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Tests.Startup;

namespace Lunaveils.Game.Tests.Analytics;

/// <summary>What the game of a road wrote into the analytics files of its data folder, as a player's machine keeps them.</summary>
internal static class AnalyticsFiles
{
    /// <summary>The events the attribution back-end wrote so far, in order, each with its values as text.</summary>
    public static List<(string Name, JObject Values)> AnalyticsSent(this RoadWorld road)
    {
        var path = Path.Combine(road.DataFolder, AnalyticsKitSettings.SinkFolderName, AnalyticsTemplates.AttributionSink);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(JObject.Parse).Select(l => ((string)l["event"]!, (JObject)l["values"]!)).ToList();
    }

    /// <summary>The values of every event of that name written so far, in order.</summary>
    public static JObject[] AnalyticsSent(this RoadWorld road, string eventName)
        => road.AnalyticsSent().Where(e => e.Name == eventName).Select(e => e.Values).ToArray();

    /// <summary>One parameter of each of those events, as text (the empty text when it has no value).</summary>
    public static string[] AnalyticsSent(this RoadWorld road, string eventName, string parameter)
        => road.AnalyticsSent(eventName).Select(v => (string?)v[parameter] ?? "").ToArray();
}
