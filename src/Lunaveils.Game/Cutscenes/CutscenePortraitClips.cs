using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>Marks a text field of a clip as a dialogue id ("a_b_c" shows the term "Dialogues/a/b/c").</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DialogueIDAttribute : Attribute;

/// <summary>Marks a text field of a clip as the name of a sound item.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ZORAudioClipNameAttribute : Attribute;

/// <summary>Marks a text field of a clip or track as the name of a character animation.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SpineAnimationAttribute : Attribute;

/// <summary>Marks a text field of a clip as the name of a portrait skin.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SpineSkinAttribute : Attribute;

/// <summary>Where the canvases of a quest cutscene sort: a band of orders starting at the cutscene's own window.</summary>
public static class CutsceneSorting
{
    /// <summary>The canvas order of <paramref name="order"/> within the cutscene's band.</summary>
    public static int Order(int order) => ActorSetter.CutsceneSortOrder + order;

    /// <summary>Gives the canvas its own sorting at that order of the cutscene's band.</summary>
    public static void Apply(Canvas canvas, int order)
    {
        canvas.OverrideSorting = true;
        canvas.SortOrder = Order(order);
    }
}

/// <summary>Shows a picture of the story's icon set, by name, in the image it acts on (its actor's, or the first below it).</summary>
public sealed class ChangeImageClip : CutsceneClip
{
    public Image? _image { get; private set; }

    /// <summary>The picture's name in the quest icon set.</summary>
    public string _sprite { get; set; } = "";

    protected override bool OnInitialize()
    {
        _image = Actor?.GetComponent<Image>() ?? Actor?.GetComponentInChildren<Image>();
        return true;
    }

    protected override void OnEnter()
    {
        if (_image is null || _sprite.Length == 0) return;
        if (Director.World.ProjectContext.TryResolve<QuestSystem>()?.GetIcon(_sprite) is { } sprite) _image.Sprite = sprite;
    }
}

/// <summary>
/// Plays the animations of a conversation portrait (the UI form of a character's skeleton) on its second layer, and
/// changes its skeleton and skin.
/// </summary>
public sealed class SpineUIAnimationTrack : CutsceneTrack
{
    /// <summary>Shown in the authoring label only.</summary>
    [SpineAnimation] public string baseAnimationName { get; set; } = "";

    public DialoguePortrait? spineComponent { get; private set; }

    private DialoguePortrait? Find() => Actor?.GetComponent<DialoguePortrait>() ?? Actor?.GetComponentInChildren<DialoguePortrait>();

    protected override bool OnInitialize()
    {
        spineComponent = Find();
        if (spineComponent is not null) return true;
        Log.Error($"Cutscene '{Director.Name}': {this} finds no portrait (DialoguePortrait) on '{Actor?.Name}'; its clips do nothing.");
        return false;
    }

    protected override void OnEnter()
    {
        spineComponent = Find();
        spineComponent?.Initialize(overwrite: false);
    }

    /// <summary>Plays the clip's animation on the portrait's second layer.</summary>
    public void UpdateClip(PlaySpineUIAnimationClip clip, bool loop) => spineComponent?.SetAnimation(1, clip.animationName, loop);

    /// <summary>The portrait takes another skeleton and skin and starts over with them.</summary>
    public void ChangeSkin(PortraitSkeletonData asset, string skin)
    {
        if (spineComponent is not { } portrait) return;
        portrait.skeletonDataAsset = asset;
        portrait.initialSkinName = skin;
        portrait.Initialize(overwrite: true);
    }
}

/// <summary>
/// Plays an animation on a conversation portrait, first changing its skeleton when one is named, puts the speaker in
/// focus and the portrait at its order among the cutscene's canvases.
/// </summary>
public sealed class PlaySpineUIAnimationClip : CutsceneClip
{
    /// <summary>The portrait skeleton to change to, by its path in the portrait library; none keeps the portrait's own.</summary>
    public string _skeletonDataAssetToChange { get; set; } = "";

    [SpineSkin] public string skinName { get; set; } = "";
    [SpineAnimation] public string animationName { get; set; } = "";
    public int sortingIndex { get; set; }
    public bool isLoop { get; set; }

    public Animator? targetAnimator { get; private set; }
    public Canvas? _canvas { get; private set; }

    protected override bool OnInitialize()
    {
        if (Actor is not null && animationName.Length > 0 && Track is SpineUIAnimationTrack) return true;
        Log.Warning($"Cutscene '{Director.Name}': {this} needs an actor, an animation name and a portrait track; it is left out.");
        return false;
    }

    protected override void OnEnter()
    {
        var track = (SpineUIAnimationTrack)Track;
        targetAnimator = Actor?.Parent?.Parent?.GetComponent<Animator>();
        if (_skeletonDataAssetToChange.Length > 0)
        {
            if (PortraitLibrary.TryGet(_skeletonDataAssetToChange, out var skeleton)) track.ChangeSkin(skeleton, skinName);
            else Log.Warning($"Cutscene '{Director.Name}': {this} names the portrait '{_skeletonDataAssetToChange}', which does not exist; the portrait keeps its own.");
        }
        ConversationCharacterSignal.Of(Director.World).StartConversation(true, targetAnimator);
        ChangeOrder(sortingIndex);
        track.UpdateClip(this, isLoop);
    }

    /// <summary>The portrait's canvas (added when it has none) takes its own order in the cutscene's band.</summary>
    public void ChangeOrder(int order)
    {
        if (Actor is not { } actor) return;
        _canvas ??= actor.GetComponent<Canvas>() ?? actor.AddComponent<Canvas>();
        CutsceneSorting.Apply(_canvas, order);
    }
}

/// <summary>The sequencer's play-animator clip with the game's one change: a left-hand conversation character draws above its window.</summary>
public class SlatePlayAnimatorClip : PlayAnimatorClip
{
    public const string LeftCharacterSlot = "Character.Left1";

    protected override void OnEnter()
    {
        this.CheckCanvas(LeftCharacterSlot);
        base.OnEnter();
    }
}

public static class SlatePlayAnimatorClipExtension
{
    /// <summary>
    /// When the clip's actor stands in the slot <paramref name="id"/> (its parent's name), the canvas on the first
    /// child of the actor's first child gets its own sorting, first in the cutscene's band.
    /// </summary>
    public static void CheckCanvas(this PlayAnimatorClip clip, string id)
    {
        if (clip.Actor is not { } actor || actor.Parent?.Name != id) return;
        if (actor.Children.Count == 0 || actor.Children[0].Children.Count == 0) return;
        if (actor.Children[0].Children[0].GetComponent<Canvas>() is { } canvas) CutsceneSorting.Apply(canvas, 1);
    }
}

/// <summary>The sound item id an environment-audio clip plays.</summary>
public sealed class AudioIdHolder
{
    [ZORAudioClipName] public string audioId { get; set; } = "";
}

/// <summary>Plays one of the cinematics' sound items through the estate's cinematic sounds.</summary>
public sealed class PlayEnvironmentAudio : CutsceneClip
{
    public AudioIdHolder audio { get; set; } = new();

    protected override void OnEnter() => CinematicEffects.Of(Director.World).PlayAudio(audio.audioId);
}
