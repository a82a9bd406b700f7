namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Picks the variant every decoration object of an area shows from the finished quests and the player's saved
/// choices: the quest finished last among an object's quests decides its group, and every object of one quest shows
/// that quest's saved index. An object none of whose quests is finished keeps its first quest state and its stored look.
/// </summary>
public static class DecorationVariantRule
{
    /// <param name="objects">The area's decoration objects, in stored order.</param>
    /// <param name="finishedQuestIds">The finished quest ids in finishing order.</param>
    /// <param name="savedIndex">The player's saved variant index of a quest (0 when never chosen).</param>
    public static void Apply(IReadOnlyList<DecorationObjectRuntime> objects, IReadOnlyList<string> finishedQuestIds, Func<string, int> savedIndex, global::Lunaveils.Engine.Logging.ILogger? log = null)
    {
        var byQuest = new Dictionary<string, List<DecorationObjectRuntime>>(StringComparer.Ordinal);
        foreach (var obj in objects)
        {
            obj.SetDefaultActiveQuestState();
            foreach (var state in obj.QuestStates)
            {
                var questId = state.QuestId;
                if (!byQuest.TryGetValue(questId, out var list)) byQuest[questId] = list = new List<DecorationObjectRuntime>();
                list.Add(obj);
            }
        }

        var work = new List<DecorationObjectRuntime>();
        foreach (var questId in finishedQuestIds)
        {
            if (!byQuest.TryGetValue(questId, out var list)) continue;
            foreach (var obj in list)
            {
                obj.SetActiveQuestState(questId);
                work.Add(obj);
            }
        }

        foreach (var obj in work)
        {
            var state = obj.ActiveQuestState;
            var index = ShownIndex(state, savedIndex(state.QuestId), log);
            if (index >= 0) obj.SetSelectedIndexWithoutView(index);
        }
    }

    /// <summary>
    /// The saved index when the quest's group has a variant there; otherwise 0, logged (the saved value is left as it
    /// is, so a later content update that adds the variant shows it again). -1, logged, when the quest has no model or
    /// no such group: the object then keeps its stored look.
    /// </summary>
    public static int ShownIndex(QuestState state, int saved, global::Lunaveils.Engine.Logging.ILogger? log = null)
    {
        var count = state.VariantCount;
        if (count < 0)
        {
            Warn(log, $"Decoration of quest {state.QuestId}: no quest model or no group '{state.Group}'; keeping its stored look.");
            return -1;
        }
        if (saved >= 0 && saved < count) return saved;
        Warn(log, $"Decoration index {saved} of quest {state.QuestId} is outside its {count} variants; showing variant 0.");
        return 0;
    }

    private static void Warn(global::Lunaveils.Engine.Logging.ILogger? log, string text)
    {
        if (log is not null) log.Warning(text);
        else Logger.LogTempWarning(text);
    }
}
