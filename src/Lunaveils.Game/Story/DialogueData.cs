using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Graphics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>One line record of a dialogue metadata file: its line id, who says it and with which expression.</summary>
public sealed record DialogueData(string lineID, string actor, string expression);

/// <summary>One line of a dialogue: the speaker, the expression's member name, and the text shown (empty until fetched).</summary>
public sealed class DialogueItem(string actorId, string expressionId)
{
    public string actorId { get; } = actorId;
    public string expressionId { get; } = expressionId;
    public string localizedLine { get; internal set; } = "";

    /// <summary>The expression as a member; <see cref="ActorExpression.None"/> for a name that is none.</summary>
    public ActorExpression Expression => Enum.TryParse<ActorExpression>(expressionId, ignoreCase: false, out var e) && Enum.IsDefined(e) ? e : ActorExpression.None;
}

/// <summary>A text variable put into dialogue lines in place of "{key}".</summary>
public sealed class KeyValueStruct
{
    public string key { get; init; } = "";
    public string value { get; init; } = "";
}

/// <summary>A portrait's drawn skeleton: its resource path, the skin it starts with, and the skeleton once loaded.</summary>
public sealed class SpineStruct
{
    public string skeletonDataAssetPath { get; init; } = "";
    public string initialSkinName { get; init; } = "";

    [JsonIgnore] private PortraitSkeletonData? _asset;
    [JsonIgnore] private bool _looked;

    /// <summary>The skeleton at <see cref="skeletonDataAssetPath"/>, looked up on first use and kept; none when there is none.</summary>
    [JsonIgnore]
    public PortraitSkeletonData? skeletonDataAsset
    {
        get
        {
            if (_looked) return _asset;
            _looked = true;
            PortraitLibrary.TryGet(skeletonDataAssetPath, out _asset);
            return _asset;
        }
    }
}

/// <summary>An actor's portrait: its skeleton and the animation of each expression.</summary>
public sealed class ActorPortraitData
{
    public SpineStruct spineStruct { get; init; } = new();
    public Dictionary<ActorExpression, string> expressionDict { get; init; } = new();
}

/// <summary>
/// The authored dialogue settings ("Dialogue/DialogueSettings"): the languages every quest and dialogue text
/// carries, the text variables and each actor's portrait.
/// </summary>
public sealed class DialogueSettings
{
    public const string ResourcePath = "Dialogue/DialogueSettings";

    private ILogger? _log;

    public List<string> languages { get; set; } = new();
    public string currentLanguage { get; set; } = "";
    public List<KeyValueStruct> dialogueVariables { get; set; } = new();
    public Dictionary<string, ActorPortraitData> actorPortraitDictionary { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Whether the settings have been read.</summary>
    [JsonIgnore] public bool IsLoaded { get; private set; }

    /// <summary>Replaces these settings with those of the resource.</summary>
    /// <exception cref="StoryDataException">The resource is missing or unreadable, or lists no language.</exception>
    public void Load(ResourceStore resources, ILogger log)
    {
        _log = log;
        var text = resources.LoadText(ResourcePath) ?? throw new StoryDataException($"'{ResourcePath}' is missing.");
        DialogueSettings read;
        try
        {
            read = Json.Parse<DialogueSettings>(text, ResourcePath, JsonSettings.Create()) ?? throw new StoryDataException($"'{ResourcePath}' is empty.");
        }
        catch (JsonDocumentException e)
        {
            throw new StoryDataException(e.Message, e);
        }
        if (read.languages.Count == 0) throw new StoryDataException($"'{ResourcePath}' lists no language.");
        languages = read.languages;
        currentLanguage = read.currentLanguage;
        dialogueVariables = read.dialogueVariables;
        actorPortraitDictionary = new Dictionary<string, ActorPortraitData>(read.actorPortraitDictionary, StringComparer.Ordinal);
        IsLoaded = true;
    }

    /// <summary>Sets the log the warnings go to (the settings read from a file get the loader's).</summary>
    public void UseLog(ILogger log) => _log = log;

    /// <summary>The value of the first variable with that key; empty when there is none.</summary>
    public string GetDialogueVarValue(string key)
    {
        foreach (var variable in dialogueVariables)
            if (variable.key == key) return variable.value;
        return "";
    }

    /// <summary>The actor's portrait data; none, with a warning, for an actor without one.</summary>
    public ActorPortraitData? GetActorPortraitStruct(string actorId)
    {
        if (actorPortraitDictionary.TryGetValue(actorId, out var data)) return data;
        _log?.Warning(string.Format("Portrait data for actor \"{0}\" not found", actorId));
        return null;
    }

    public SpineStruct? GetActorSpineStruct(string actorId) => GetActorPortraitStruct(actorId)?.spineStruct;

    /// <summary>The animation of the actor's expression; empty, with a warning, when the actor has no such animation.</summary>
    public string GetActorPortrait(string actorId, ActorExpression expression)
    {
        if (GetActorPortraitStruct(actorId) is not { } data) return "";
        if (data.expressionDict is null)
        {
            _log?.Warning(string.Format("Expression dict for actor \"{0}\" not found", actorId));
            return "";
        }
        if (data.expressionDict.TryGetValue(expression, out var animation)) return animation;
        _log?.Warning(string.Format("Animation name for actor \"{0}\" expression \"{1}\" not found", actorId, expression));
        return "";
    }
}

/// <summary>The record of the dialogue being shown: its id and its actors in order of first appearance.</summary>
public sealed class BookKeepingDialogueData
{
    public string dialogueId { get; set; } = "";
    public List<string> actorIdList { get; set; } = new();
}

/// <summary>One animation of a portrait skeleton: its frames and their rate.</summary>
public sealed class PortraitAnimation(IReadOnlyList<Sprite> frames, float framesPerSecond)
{
    public IReadOnlyList<Sprite> Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond;

    /// <summary>The frame at a time in seconds; a looping animation starts over, another holds its last frame.</summary>
    public Sprite FrameAt(float seconds, bool loop)
    {
        var index = (int)MathF.Floor(MathF.Max(0f, seconds) * FramesPerSecond);
        index = loop ? index % Frames.Count : Math.Min(index, Frames.Count - 1);
        return Frames[index];
    }
}

/// <summary>A drawn portrait skeleton: its skins and its animations by name.</summary>
public sealed class PortraitSkeletonData(string name, IReadOnlyList<string> skins, IReadOnlyDictionary<string, PortraitAnimation> animations)
{
    /// <summary>The animation every portrait starts with.</summary>
    public const string StartAnimation = "normal";

    public string Name { get; } = name;
    public IReadOnlyList<string> Skins { get; } = skins;
    public IReadOnlyDictionary<string, PortraitAnimation> Animations { get; } = animations;

    public PortraitAnimation? FindAnimation(string animation) => Animations.GetValueOrDefault(animation);
}

/// <summary>The portrait skeletons by resource path. Portraits are drawn in code; the features that draw them register them here.</summary>
public static class PortraitLibrary
{
    private static readonly ConcurrentDictionary<string, PortraitSkeletonData> Skeletons = new(StringComparer.Ordinal);

    public static void Register(string path, PortraitSkeletonData skeleton) => Skeletons[path] = skeleton;

    public static bool TryGet(string path, [NotNullWhen(true)] out PortraitSkeletonData? skeleton) => Skeletons.TryGetValue(path ?? "", out skeleton);

    public static IEnumerable<string> Paths => Skeletons.Keys;
}

/// <summary>
/// One dialogue of the story: the lines of one dialogue id (a quest id, "-" and a section digit), their speakers and
/// expressions, the id of the next dialogue of the same day file, the line texts of every language from the text
/// files, and the texts shown, read from the localisation category "Dialogues/" + id and fetched again after a
/// language change.
/// </summary>
public sealed class Dialogue
{
    private static readonly Regex Placeholder = new("{(.*?)}", RegexOptions.CultureInvariant);

    private readonly LocalizationWrapper _texts;
    private bool languageChanged;
    private bool initialFetch;

    internal Dialogue(string group, string dialogueId, string raw, IReadOnlyList<DialogueData> records, string nextDialogueId, DialogueSettings settings,
        string language, LocalizationWrapper texts)
    {
        DialogueGroup = group;
        DialogueId = dialogueId;
        this.raw = raw;
        this.nextDialogueId = nextDialogueId;
        this.settings = settings;
        Language = language;
        _texts = texts;
        dialogueItems = new List<DialogueItem>(records.Count);
        foreach (var record in records) dialogueItems.Add(new DialogueItem(record.actor, record.expression));
    }

    public string DialogueGroup { get; }
    public string DialogueId { get; }
    public string nextDialogueId { get; }
    public string raw { get; }
    public List<DialogueItem> dialogueItems { get; }
    public DialogueSettings settings { get; }

    /// <summary>The language the texts were last marked for.</summary>
    public string Language { get; private set; }

    /// <summary>Language code to the line texts of the text files, normalised.</summary>
    public Dictionary<string, List<string>> lineDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The localisation category of the texts shown.</summary>
    public string Category => LocalizationWrapper.DialoguePrefix + DialogueId;

    public string GetNextDialogueId() => nextDialogueId;

    /// <summary>The lines, their texts fetched first when never fetched or out of date.</summary>
    public List<DialogueItem> GetDialogueItem()
    {
        if (!initialFetch || languageChanged) FetchLocalization();
        return dialogueItems;
    }

    /// <summary>
    /// Fetches the texts shown: the category's terms in name order, one a line, with the variables put in and then
    /// the terms embedded between braces; a line without a term reads "Missing Localization " and where it is.
    /// </summary>
    public void FetchLocalization()
    {
        var terms = _texts.GetTermsInCategory(Category);
        for (var i = 0; i < dialogueItems.Count; i++)
        {
            // Variables first: a name between braces that is a variable is not a term.
            dialogueItems[i].localizedLine = i < terms.Count
                ? _texts.ExpandEmbeddedTerms(NormalizeString(_texts.GetTranslation(terms[i])))
                : "Missing Localization " + Category + ", Line " + i;
        }
        initialFetch = true;
        languageChanged = false;
    }

    /// <summary>Keeps each language's texts of the records, unless that language has its texts already.</summary>
    /// <exception cref="StoryDataException">A record lacks one of the settings' languages.</exception>
    public void AddLocalizedLine(IReadOnlyList<JObject> records, string file)
    {
        foreach (var language in settings.languages)
        {
            if (lineDict.ContainsKey(language)) continue;
            var lines = new List<string>(records.Count);
            foreach (var record in records)
            {
                var where = $"'{file}' ({(string?)record["lineID"]})";
                lines.Add(NormalizeString(StoryJson.Text(record, language, where, required: true)));
            }
            lineDict[language] = lines;
        }
    }

    /// <summary>Puts each variable's value in place of "{name}"; a name that is no variable, or has an empty value, stays.</summary>
    public string NormalizeString(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        foreach (Match match in Placeholder.Matches(text))
        {
            var value = settings.GetDialogueVarValue(match.Groups[1].Value);
            if (value.Length > 0) text = text.Replace(match.Value, value, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Marks the texts shown out of date (after a language change).</summary>
    public void SetLocalization(string language)
    {
        Language = language;
        languageChanged = true;
    }

    public override string ToString() => DialogueId;
}
