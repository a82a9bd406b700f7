using System.Text.RegularExpressions;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>Asks the cutscene hub for a quest's cutscenes.</summary>
public static partial class DecorateCinematicManager
{
    /// <summary>Asks for the quest's pre-decorate cutscene, which plays on its own or after the one before it.</summary>
    public static void CallPreCutscene(World world, string questId) => SlateCutsceneEvent.Of(world).Fire_OnLoadCutscene(questId, CutsceneType.PreDecorate);

    /// <summary>Asks for the quest's post-decorate cutscene.</summary>
    public static void CallPostCutscene(World world, string questId) => SlateCutsceneEvent.Of(world).Fire_OnLoadCutscene(questId, CutsceneType.PostDecorate);

    /// <summary>
    /// The resource path of a quest's cutscene: "Cutscene/Area " + the area digits + "/Day " + the day digits +
    /// "/Cutscene_" + the quest id + "-" + the type number. Null for an id that is not of the form "A01-D01-01".
    /// </summary>
    public static string? CutscenePath(string questId, CutsceneType type)
    {
        var match = QuestIdForm().Match(questId);
        if (!match.Success) return null;
        return $"Cutscene/Area {match.Groups[1].Value}/Day {match.Groups[2].Value}/Cutscene_{questId}-{(int)type}";
    }

    [GeneratedRegex(@"^A(\d{1,3})-D(\d{1,3})-\d{1,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex QuestIdForm();
}

/// <summary>What the game adds to every cutscene file: which of its quest's cutscenes it is, and whether it plays at once.</summary>
public sealed class CutsceneSettings
{
    public CutsceneType cutsceneType { get; set; }
    public bool isAutoPlay { get; set; }
}

public static class SlateCutsceneExtension
{
    public static bool IsPreCutscene(this CutsceneDirector cutscene) => cutscene.GetProperties<CutsceneSettings>().cutsceneType == CutsceneType.PreDecorate;
}
