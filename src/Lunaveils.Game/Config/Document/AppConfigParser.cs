using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// Reads and writes the configuration document. Type names are never honoured: no member of the
/// document is polymorphic, and the remote copy is outside input.
/// </summary>
public static class AppConfigParser
{
    public const string SOURCE_NAME = "appConfig";

    /// <summary>Characters of a document; the shipped ones are under 6,000.</summary>
    public const int MAX_TEXT_LENGTH = 1024 * 1024;

    /// <summary>The one place the document's JSON settings are made.</summary>
    public static JsonSerializerSettings CreateSettings() => JsonSettings.Create();

    /// <summary>
    /// The document read from <paramref name="text"/>. A required section that is missing or null is filled
    /// from its record's defaults (and logged), so that every getter can read it; then every value is checked.
    /// </summary>
    /// <exception cref="JsonDocumentException">Malformed JSON, a value of the wrong kind, or no document at all.</exception>
    /// <exception cref="ConfigDocumentException">A value out of range (<see cref="AppConfigRules"/>).</exception>
    public static AppConfigUnified ParseJson(string text, ILogger? log = null, string sourceName = SOURCE_NAME)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MAX_TEXT_LENGTH)
            throw new ConfigDocumentException(sourceName, "document", $"{text.Length} characters, more than the {MAX_TEXT_LENGTH} a configuration may have");
        var document = Json.Parse<AppConfigUnified>(text, sourceName, CreateSettings())
            ?? throw new JsonDocumentException(sourceName, 0, 0, null, new FormatException("The text holds no configuration document."));
        var filled = document.FillMissingSections();
        if (filled.Count > 0)
            log?.Warning(LogPrefix.Config + sourceName + " lacks sections filled from defaults: " + string.Join(", ", filled));
        AppConfigRules.Check(document, sourceName);
        return document;
    }

    /// <summary>Compact text, members in declaration order, empty fields as null; it parses back to an equal document.</summary>
    public static string ConvertToJSON(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Json.Serialize(document, CreateSettings());
    }
}
