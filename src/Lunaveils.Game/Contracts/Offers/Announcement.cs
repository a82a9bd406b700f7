using System.Globalization;
using System.Text;
using Lunaveils.Engine.Json;
using Orvani.Lunaveils.Foundation;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// One announcement with its texts, banner and action, read from its JSON file. The object's own keys and the
/// language codes match exactly; the payload is read by the general reader (a key may differ in letter case).
/// </summary>
public class Announcement
{
    public const string DefaultLanguage = "en";

    public Announcement(string id, AnnouncementAction action)
    {
        Id = id;
        Action = action;
    }

    /// <summary>Reads an announcement file.</summary>
    /// <exception cref="AnnouncementFormatException">Not an object, no "id" or "action", or a payload that does not fit its record.</exception>
    public Announcement(string json) : this(AnnouncementJson.ParseObject(json, "announcement"))
    {
    }

    protected Announcement(JObject root)
    {
        if (root.Property("id", StringComparison.Ordinal)?.Value is not { Type: not JTokenType.Null } id)
            throw new AnnouncementFormatException(null, "the announcement has no \"id\"");
        Id = id.Type == JTokenType.String ? (string)id! : id.ToString(Formatting.None);
        title = root.Property("title", StringComparison.Ordinal)?.Value;
        message = root.Property("message", StringComparison.Ordinal)?.Value;
        imageURL = root.Property("imageURL", StringComparison.Ordinal)?.Value;
        if (root.Property("action", StringComparison.Ordinal)?.Value is not JObject action)
            throw new AnnouncementFormatException(Id, "the announcement has no \"action\" object");
        Action = CreateAction(action);
    }

    public string Id { get; }

    public AnnouncementAction Action { get; }

    /// <summary>Language code → title, as written; only debug texts read it.</summary>
    public JToken? title { get; }

    public JToken? message { get; }

    /// <summary>Language code → banner address.</summary>
    public JToken? imageURL { get; }

    public string GetId() => Id;

    public AnnouncementAction GetAction() => Action;

    public ActiveDate GetActiveDate() => new();

    public string? GetLocalizedTitle(string language = "") => Localized(title, language);

    public string? GetLocalizedMessage(string language = "") => Localized(message, language);

    public string? GetLocalizedImageURL(string language = "") => Localized(imageURL, language);

    /// <summary>The action of an action object: a payload for the six type texts (then "actionData" is required), none otherwise.</summary>
    public AnnouncementAction CreateAction(JObject action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var typeToken = action.Property("type", StringComparison.Ordinal)?.Value;
        var type = typeToken is { Type: JTokenType.String } ? (string)typeToken! : typeToken?.ToString(Formatting.None) ?? "";
        var record = AnnouncementAction.PayloadType(type);
        if (record is null) return new AnnouncementAction(type, null);
        if (action.Property("actionData", StringComparison.Ordinal)?.Value is not JObject payload)
            throw new AnnouncementFormatException(Id, $"the {type} action has no \"actionData\" object");
        ActionData data;
        try
        {
            data = (ActionData?)payload.ToObject(record, AnnouncementJson.Serializer)
                   ?? throw new AnnouncementFormatException(Id, $"the {type} payload is empty");
        }
        catch (JsonException e)
        {
            throw new AnnouncementFormatException(Id, $"the {type} payload does not fit its record: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new AnnouncementFormatException(Id, $"the {type} payload does not fit its record: {e.Message}", e);
        }
        try
        {
            AnnouncementJson.Validate(data);
        }
        catch (FormatException e)
        {
            throw new AnnouncementFormatException(Id, $"the {type} payload: {e.Message}", e);
        }
        return new AnnouncementAction(type, data);
    }

    protected static string? Localized(JToken? texts, string language)
    {
        if (texts is not JObject byLanguage) return null;
        var code = string.IsNullOrEmpty(language) ? DefaultLanguage : language;
        return byLanguage.Property(code, StringComparison.Ordinal)?.Value is { Type: JTokenType.String } text ? (string)text! : null;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine("----------------");
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "ID = {0}\nTitle = {1}\nMessage = {2},\nImageURL = {3},\nAction = {4}",
            Id, GetLocalizedTitle(), GetLocalizedMessage(), GetLocalizedImageURL(), Action));
        AppendExtra(text);
        text.Append("----------------");
        return text.ToString();
    }

    protected virtual void AppendExtra(StringBuilder text)
    {
    }
}

/// <summary>An announcement built into the game: the same file plus its picture among the built-in resources.</summary>
public sealed class LocalAnnouncement : Announcement
{
    /// <summary>The built-in folder of the local announcements; their pictures are in its "Textures/" folder.</summary>
    public const string ResourceFolder = "Announcement Local Data";

    public const string TextureFolder = ResourceFolder + "/Textures/";

    /// <exception cref="AnnouncementFormatException">As for any announcement.</exception>
    public LocalAnnouncement(string json) : this(AnnouncementJson.ParseObject(json, "local announcement"))
    {
    }

    private LocalAnnouncement(JObject root) : base(root)
        => imageLocalPath = root.Property("imageLocalPath", StringComparison.Ordinal)?.Value;

    /// <summary>Language code → picture name under <see cref="TextureFolder"/>.</summary>
    public JToken? imageLocalPath { get; }

    public string? GetLocalizedImageLocalPath(string language = "") => Localized(imageLocalPath, language);

    protected override void AppendExtra(StringBuilder text)
        => text.AppendLine(string.Format(CultureInfo.InvariantCulture, "localImagePath = {0}", GetLocalizedImageLocalPath()));
}

/// <summary>One entry of the announcement manifest: a day and the ids of its announcements.</summary>
public sealed class AnnouncementManifestData
{
    public DateTime date { get; set; }

    public List<string>? announcementIds { get; set; }

    /// <summary>Reads the manifest; an empty text or null is an empty list.</summary>
    /// <exception cref="AnnouncementFormatException">Not a JSON list of entries.</exception>
    public static List<AnnouncementManifestData> ParseManifest(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new();
        try
        {
            var entries = Json.Parse<List<AnnouncementManifestData?>>(text, "announcement manifest", AnnouncementJson.Settings);
            var result = new List<AnnouncementManifestData>(entries?.Count ?? 0);
            if (entries is null) return result;
            foreach (var entry in entries)
                if (entry is not null) result.Add(entry);
            return result;
        }
        catch (JsonDocumentException e)
        {
            throw new AnnouncementFormatException(null, "the manifest is not a list of entries: " + e.Message, e);
        }
    }
}

/// <summary>An announcement or manifest text that cannot be read; <see cref="AnnouncementId"/> names the announcement when known.</summary>
public sealed class AnnouncementFormatException(string? announcementId, string message, Exception? inner = null)
    : FormatException(announcementId is null ? message : $"Announcement '{announcementId}': {message}", inner)
{
    public string? AnnouncementId { get; } = announcementId;
}

internal static class AnnouncementJson
{
    /// <summary>Outside content never names .NET types; dates keep their written digits unless they carry an offset.</summary>
    public static readonly JsonSerializerSettings Settings = JsonSettings.Create();

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    /// <summary>Reward amounts above this are refused: no announcement gives that much at once.</summary>
    public const int MaxRewardAmount = 1_000_000;

    public static JObject ParseObject(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new AnnouncementFormatException(null, $"the {what} text goes on after its object");
            return token as JObject ?? throw new AnnouncementFormatException(null, $"the {what} text is not a JSON object");
        }
        catch (JsonReaderException e)
        {
            throw new AnnouncementFormatException(null, $"the {what} text is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Amounts come from outside: unknown reward kinds, negative or absurd amounts are refused here.</summary>
    public static void Validate(ActionData data)
    {
        switch (data)
        {
            case GetRewardActionData reward:
                if (reward.rewards is null) throw new FormatException("the reward list is missing");
                for (var i = 0; i < reward.rewards.Length; i++)
                    Check(reward.rewards[i]?.rewardID, reward.rewards[i]?.amount, "reward " + i);
                break;
            case OpenIAPActionData offer:
                if (offer.rewards is null) throw new FormatException("the reward list is missing");
                for (var i = 0; i < offer.rewards.Count; i++)
                    Check(offer.rewards[i]?.rewardType, offer.rewards[i]?.amount, "reward " + i);
                break;
            case WinStreakRewardActionData streak:
                streak.Validate();
                break;
            case WinLevelRewardActionData gown:
                gown.Validate();
                for (var i = 0; i < gown.winCountRewardData.Count; i++)
                    foreach (var r in gown.winCountRewardData[i].rewards)
                        Check(r?.rewardType, r?.amount, "win-level row " + i);
                break;
            case PeriodicChallengeActionData challenge:
                if (challenge.periodicChallengeData?.configData is null) throw new FormatException("the challenge has no settings");
                if (challenge.periodicChallengeData.levelRewardData is null) throw new FormatException("the challenge has no level list");
                break;
        }
    }

    private static void Check(IAPPrizeType? type, int? amount, string what)
    {
        if (type is not { } kind || amount is not { } n) throw new FormatException(what + " is missing");
        if (!Enum.IsDefined(kind)) throw new FormatException($"{what}: the reward type {(int)kind} is unknown");
        if (n < 0 || n > MaxRewardAmount) throw new FormatException($"{what}: the amount {n} is out of range");
    }
}
