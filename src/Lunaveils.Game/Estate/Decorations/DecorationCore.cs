/*
 * Holds the state behind one scene object's decoration and does the drawing for the component and
 * plain forms that wrap it. A wrapper stores SelectedIndex and Model first and then calls
 * ShowModel, which passes the model's template to UpdateView and its looping effect to
 * UpdateParticles. Child objects are looked up by name or component when first needed, so the
 * scene object may gain them after this object is created.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// What both forms of a decoration object share: its id, quest states, the variant shown, and the look of its sprite
/// holder (the variant's sprite and place, its looping particles, the highlight pulse).
/// </summary>
internal sealed class DecorationCore(GameObject sceneObject)
{
    private Transform? spawnPointTransform;
    private SpriteRenderer? spriteHolder;
    private Tween? colorTween;
    /// <summary>
    /// Set only when the container was created here, so UpdateParticles never destroys one that
    /// already belonged to the scene object.
    /// </summary>
    private GameObject? loopingContainerMade;

    public List<QuestState> QuestStates = new(2);
    public QuestState? ActiveState;
    public string Id = "";
    public int SelectedIndex;
    public DecorationModel? Model;

    public GameObject SceneObject => sceneObject;

    /// <summary>
    /// An empty Id is replaced by a new GUID on first read and stored, so later reads return the
    /// same value.
    /// </summary>
    public string ID => Id.Length > 0 ? Id : Id = Guid.NewGuid().ToString();

    /// <summary>The active quest state; the first one when none was made active.</summary>
    public QuestState ActiveQuestState
        => ActiveState ??= QuestStates.Count > 0 ? QuestStates[0] : throw new InvalidOperationException($"The decoration '{ID}' has no quest states.");

    public Transform? SpawnPointTransform => spawnPointTransform ??= sceneObject.FindChild(DecorationObjectRuntime.SpawnPointName)?.Transform;

    public Transform LoopingParticlesContainer
    {
        get
        {
            var found = sceneObject.FindChild(DecorationObjectRuntime.LoopingParticlesContainerName);
            if (found is not null) return found.Transform;
            loopingContainerMade = sceneObject.CreateChild(DecorationObjectRuntime.LoopingParticlesContainerName);
            return loopingContainerMade.Transform;
        }
    }

    /// <summary>
    /// Only a hit is cached; after a miss the next read searches again, which lets a holder added
    /// later be found.
    /// </summary>
    public SpriteRenderer? SpriteHolder => spriteHolder ??= sceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public QuestState GetQuestStateById(string questId)
    {
        foreach (var state in QuestStates)
            if (state.QuestId == questId) return state;
        throw new KeyNotFoundException("Can't find quest states with id: " + questId);
    }

    /// <summary>
    /// With no quest states this leaves null without failing; reading ActiveQuestState afterwards
    /// throws.
    /// </summary>
    public void SetDefaultActiveQuestState() => ActiveState = QuestStates.Count > 0 ? QuestStates[0] : null;

    /// <summary>Shows <see cref="Model"/>: an "EMPTY" variant first clears the look, a variant with a template shows it.</summary>
    public void ShowModel(Action setToEmpty)
    {
        // Model must be set before the call. The wrapper supplies setToEmpty because the component
        // form also shrinks its outline, while the plain form only clears the sprite.
        var model = Model!;
        if (model.Category == DecorationModel.EmptyCategory) setToEmpty();
        if (model.DecorationObject is null) return;
        UpdateView();
        UpdateParticles();
    }

    public void UpdateView()
    {
        var template = Model?.DecorationObject;
        var holder = SpriteHolder;
        if (template is null || holder is null) return;
        holder.Sprite = template.Sprite;
        holder.Transform.LocalPosition = template.LocalPosition;
        holder.Transform.LocalRotation = template.LocalRotation;
        holder.Transform.LocalScale = template.LocalScale;
    }

    public void UpdateParticles()
    {
        var model = Model;
        if (model is { HasLoopingParticles: true })
        {
            if (string.IsNullOrEmpty(model.LoopingParticles))
            {
                Logger.LogTempWarningFormat("DecorationModel {0} is marked with 'HasLoopingParticles' but has no 'LoopingParticles' assigned!", model);
                return;
            }
            var container = LoopingParticlesContainer;
            // Old effects go first so that showing variants in turn does not stack them; the array
            // copy keeps the loop valid while destruction changes the child list.
            foreach (var child in container.GameObject.Children.ToArray()) sceneObject.World.DestroyImmediate(child);
            var effect = EstateParticles.InstantiateLooping(sceneObject.World, model.LoopingParticles, container.GameObject);
            if (effect is null) return;
            effect.Transform.LocalScale = System.Numerics.Vector3.One;
            effect.Transform.LocalPosition = model.LoopingParticlesLocalPosition;
        }
        else if (loopingContainerMade is not null)
        {
            sceneObject.World.DestroyImmediate(loopingContainerMade);
            loopingContainerMade = null;
        }
    }

    public void ResetColor()
    {
        if (SpriteHolder is { } holder) holder.Color = Color.White;
    }

    public void ActivateFx(bool isOn)
    {
        ResetColor();
        if (isOn)
        {
            if (SpriteHolder is not { } holder) return;
            // The colour was just reset, so the pulse runs from white to 190 grey in 0.65 seconds
            // and back in another 0.65, a 1.3 second cycle that repeats until killed.
            colorTween = sceneObject.World.Tweens
                .To(() => holder.Color, c => holder.Color = c, DecorationObjectRuntime.HighlightColor, DecorationObjectRuntime.HighlightSeconds, Color.Lerp)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo)
                .SetTarget(holder);
            return;
        }
        // The tween is killed before the last reset, since a running one would overwrite white on
        // its next step.
        colorTween?.Kill();
        colorTween = null;
        ResetColor();
    }

    public void ClearSprite()
    {
        if (SpriteHolder is { } holder) holder.Sprite = null;
    }
}
