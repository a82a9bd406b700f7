using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Knows every decoration object of the estate by the quests it is bound to: which objects belong to a quest, whether
/// a quest's decoration may be changed again, and the display names of variants. The index is built once, in the
/// first frame after the objects are handed over.
/// </summary>
public sealed class DecorationsManager(AsyncProcessor asyncProcessor, DecorationsManager.SceneSettings sceneSettings, DecorationsManager.DataSettings dataSettings,
    QuestSystem questSystem, IQuestDataProvider questDatabase, LocalizationWrapper localization) : IInitializable, IDisposable
{
    public const string LocalizationKeyDecorationNames = "DecorationNames";

    private readonly Dictionary<string, List<QuestStateToDecorationObjectGrouping>> decorationLookup = new(StringComparer.Ordinal);
    private SequenceHandle? _indexing;
    private bool decorationsIsSet;
    public DataSettings Data { get; } = dataSettings;

    public sealed class SceneSettings
    {
        public List<IDecorationObject> DecorationObjects { get; set; } = new();
    }

    /// <summary>Nothing to set; bound by the estate's settings.</summary>
    public sealed class DataSettings;

    public sealed record QuestStateToDecorationObjectGrouping(QuestState state, IDecorationObject obj);

    /// <summary>True once the index exists.</summary>
    public bool IsIndexed { get; private set; }

    public void Initialize() => _indexing = asyncProcessor.StartSequence(Index());

    public void Dispose() => _indexing?.Stop();

    public void SetDecorationObjects(List<IDecorationObject> objects)
    {
        sceneSettings.DecorationObjects = objects;
        decorationsIsSet = true;
    }

    private IEnumerator Index()
    {
        while (!decorationsIsSet) yield return null;
        foreach (var obj in sceneSettings.DecorationObjects)
        {
            foreach (var state in obj.QuestStates)
            {
                var questId = state.QuestId;
                if (!decorationLookup.TryGetValue(questId, out var list)) decorationLookup[questId] = list = new();
                list.Add(new QuestStateToDecorationObjectGrouping(state, obj));
            }
        }
        IsIndexed = true;
    }

    /// <summary>Every object bound to the quest, in index order (twice when bound twice).</summary>
    /// <exception cref="InvalidOperationException">The index does not exist yet.</exception>
    public IDecorationObject[] GetSceneObjectsByQuestId(string questId)
    {
        if (!IsIndexed) throw new InvalidOperationException("The decorations are not indexed yet; ask after the estate has started.");
        if (!decorationLookup.TryGetValue(questId, out var list)) return [];
        var result = new IDecorationObject[list.Count];
        for (var i = 0; i < list.Count; i++) result[i] = list[i].obj;
        return result;
    }

    public QuestModel? GetQuestModelById(string questId) => questDatabase.GetItemById(questId);

    /// <summary>True for a finished quest whose goal is to decorate.</summary>
    public bool CanRedecorate(QuestState questState)
    {
        var questId = questState.QuestId;
        var model = GetQuestModelById(questId);
        return model is { Goal: Quest.GoalType.Decorate } && questSystem.GetFinishedQuestIds().Contains(questId);
    }

    /// <summary>The variant's display name in the player's language; the id itself when it has no text.</summary>
    public string GetLocalizedDecorationName(string decorationId)
    {
        var term = LocalizationKeyDecorationNames + "/" + decorationId;
        return localization.TryGetTranslation(term, out var text) && !string.IsNullOrEmpty(text) ? text : decorationId;
    }
}

/// <summary>The camera target of decorations and setting the active quest of several objects.</summary>
public sealed class DecorationUtils(DecorationUtils.SceneSettings settings)
{
    /// <summary>The scene's single cinematic camera target.</summary>
    public sealed record SceneSettings(Transform cinematicTarget);

    /// <summary>Moves the target to the middle of the objects (z = 0) and returns it.</summary>
    /// <exception cref="InvalidOperationException">No objects.</exception>
    public Transform CreateCinematicsTarget(IDecorationObject[] decorationObjects)
    {
        if (decorationObjects.Length == 0) throw new InvalidOperationException("Failed to create cinematics target, decorationObjects is empty");
        var sum = Vector2.Zero;
        foreach (var obj in decorationObjects)
        {
            var p = obj.transform.Position;
            sum += new Vector2(p.X, p.Y);
        }
        sum /= decorationObjects.Length;
        return CreateCinematicsTarget(new Vector3(sum, 0));
    }

    public Transform CreateCinematicsTarget(Vector3 position)
    {
        settings.cinematicTarget.Position = position;
        return settings.cinematicTarget;
    }

    /// <exception cref="KeyNotFoundException">An object is not bound to the quest.</exception>
    public void SetDecorationObjectsActiveQuest(IDecorationObject[] decorationObjects, string questId)
    {
        foreach (var obj in decorationObjects) obj.SetActiveQuestState(questId);
    }
}

/// <summary>A short scale bump of a tapped decoration: up to 1.2 at the midpoint and back to 1.</summary>
public sealed class DecorationTweener : Component
{
    /// <summary>Seconds of one bump.</summary>
    public float animationDuration { get; set; } = 0.2f;

    public Transform? target { get; set; }

    protected override void Awake() => target ??= Transform;

    public void TweenScale() => TweenScale(animationDuration);

    public void TweenScale(float duration) => StartSequence(Bump(duration));

    private IEnumerator Bump(float duration)
    {
        var t = target ?? Transform;
        var start = Time.Time;
        while (Time.Time < start + duration)
        {
            // Measured against the bump of the default length, so a longer bump repeats its swell.
            var p = (float)((Time.Time - start) / animationDuration);
            t.LocalScale = Vector3.One * (1f + 0.2f * MathF.Sin(MathF.PI * p));
            yield return null;
        }
        t.LocalScale = Vector3.One;
    }
}
