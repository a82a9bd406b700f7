namespace Orvani.Lunaveils.Localisation;

/// <summary>The quest service's own text table: key, then language column, then text.</summary>
public sealed class QuestLocalization
{
    public const string DebugColumn = "Debug";

    public Dictionary<string, Dictionary<string, string>> localizationDict { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The row's text in the column, else its "Debug" text, else empty; an unknown key is logged and gives empty.</summary>
    public string GetLocalizedString(string key, string column)
    {
        if (!localizationDict.TryGetValue(key, out var row))
        {
            Logger.LogTempErrorFormat("Value not found for localization key {0}", key);
            return "";
        }
        if (row.TryGetValue(column, out var text) && !string.IsNullOrEmpty(text)) return text;
        return row.TryGetValue(DebugColumn, out var debug) ? debug ?? "" : "";
    }
}
