using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The dialogue screen: the speakers' portraits at their places with a name plate each, the speaker highlighted
/// with the expression of the line, the line typed into the dialogue box (a tap finishes it, the next tap goes on),
/// a skip button, and the short new-task banner after a pre-quest dialogue.
/// </summary>
public sealed class ViewCanvasDialogue : Component
{
    [Inject] private DialogueUIController _presenter = null!;
    [Inject] private DialogueSettings _settings = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    private SequenceHandle? _highlight;
    private SequenceHandle? _bannerTimer;

    public Color activeColor { get; set; } = Color.White;
    public Color inactiveColor { get; set; } = Color.FromFloats(0.5f, 0.5f, 0.5f);
    public Vector3 activeScale { get; set; } = Vector3.One;
    public Vector3 inactiveScale { get; set; } = new(0.95f, 0.95f, 0.95f);
    public int maxActor { get; set; } = 4;
    public float newTaskDisplayDuration { get; set; } = 1f;

    /// <summary>Letters a second the lines are typed at.</summary>
    public float typeSpeed { get; set; } = 45f;

    /// <summary>The places of the portraits, in actor order.</summary>
    public List<GameObject> portraitPositions { get; } = new();

    /// <summary>One name label per place, each inside a plate that is shown for the speaker only.</summary>
    public List<Text> actorNameTextList { get; } = new();
    public List<GameObject> actorNamePlates { get; } = new();

    public string portraitTemplate { get; set; } = StoryTemplates.Portrait;
    public DynamicPoolManager? portraitPool { get; set; }
    public Button? skipButton { get; set; }
    public Button? lineButton { get; set; }
    public AnimatedText? lineText { get; set; }
    public GameObject? continueMark { get; set; }

    /// <summary>The new-task banner: its own window, found in the scene when the view starts.</summary>
    public NewTaskBannerView? newTaskBanner { get; set; }

    public List<DialoguePortrait> actorInstances { get; } = new();
    public List<string> actorNameList { get; } = new();

    protected override void Start()
    {
        _presenter.View = this;
        _presenter.onNewTaskShown += OnNewTaskShown;
        skipButton?.OnClick.AddListener(_presenter.SkipDialogue);
        lineButton?.OnClick.AddListener(OnLineTapped);
        newTaskBanner ??= World.FindFirst<NewTaskBannerView>();
        ResetDialogue();
    }

    protected override void OnDestroy()
    {
        _presenter.onNewTaskShown -= OnNewTaskShown;
        if (_presenter.View == this) _presenter.View = null;
        ClearActorPortraits();
        skipButton?.OnClick.RemoveListener(_presenter.SkipDialogue);
        lineButton?.OnClick.RemoveListener(OnLineTapped);
    }

    protected override void Update()
    {
        if (continueMark is { } mark) mark.SetActive(_presenter.IsDialogueOpen() && lineText is { IsTyping: false });
    }

    /// <summary>A tap on the dialogue box: a line still typing is shown whole, a whole line gives way to the next.</summary>
    public void OnLineTapped()
    {
        if (!_presenter.IsDialogueOpen()) return;
        if (lineText is { IsTyping: true })
        {
            lineText.FinishText();
            return;
        }
        _presenter.ContinueDialogueLine();
    }

    /// <summary>Lays out the portraits of the dialogue's actors, each at its place with its name.</summary>
    public void SetDialogueView(BookKeepingDialogueData data)
    {
        ClearActorPortraits();
        foreach (var actor in data.actorIdList)
            if (!actorNameList.Contains(actor)) actorNameList.Add(actor);
        if (actorNameList.Count > maxActor)
            World.Log.Warning(string.Format("ViewCanvasDialogue: There are {0} actors, exceeding max value which is {1}", actorNameList.Count, maxActor));
        if (actorNameTextList.Count != portraitPositions.Count)
            World.Log.Warning("ViewCanvasDialogue: size mismatch between actorNameTextList and portraitPositions");
        var shown = Math.Min(actorNameList.Count, portraitPositions.Count);
        for (var i = 0; i < shown; i++)
        {
            var go = portraitPool?.SpawnObject(portraitTemplate, portraitPositions[i].Transform.Position)
                     ?? World.Templates.Instantiate(portraitTemplate, portraitPositions[i]);
            go.SetParent(portraitPositions[i], worldPositionStays: false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            actorInstances.Add(go.GetComponent<DialoguePortrait>()!);
        }
        for (var i = 0; i < shown; i++)
        {
            var actor = actorNameList[i];
            if (i < actorNameTextList.Count) actorNameTextList[i].Value = _texts.GetTranslation("Actors/" + actor);
            var portrait = actorInstances[i];
            var spine = _settings.GetActorSpineStruct(actor);
            portrait.skeletonDataAsset = spine?.skeletonDataAsset;
            portrait.initialSkinName = spine?.initialSkinName ?? "";
            portrait.FacesLeft = i % 2 == 1;
            portrait.SetAnimation(0, PortraitSkeletonData.StartAnimation, loop: true);
            portrait.Initialize(overwrite: true);
            portrait.Color = inactiveColor;
            portrait.Transform.LocalScale = inactiveScale;
        }
    }

    /// <summary>Types the line and, at the end of the frame, highlights its speaker with the line's expression.</summary>
    public void UpdateDialogue(string dialogueId, DialogueItem line)
    {
        lineText?.TypeText(line.localizedLine, typeSpeed);
        _highlight?.Stop();
        _highlight = StartSequence(HighlightAtEndOfFrame(line));
    }

    private IEnumerator HighlightAtEndOfFrame(DialogueItem line)
    {
        yield return Wait.EndOfFrame;
        Highlight(line);
    }

    private void Highlight(DialogueItem line)
    {
        var index = actorNameList.IndexOf(line.actorId);
        if (index < 0 || index >= actorInstances.Count) return;
        var speaker = actorInstances[index];
        speaker.SetAnimation(0, _settings.GetActorPortrait(line.actorId, line.Expression), loop: false);
        foreach (var plate in actorNamePlates) plate.SetActive(false);
        foreach (var portrait in actorInstances)
        {
            portrait.Color = inactiveColor;
            portrait.Transform.LocalScale = inactiveScale;
        }
        if (index < actorNamePlates.Count) actorNamePlates[index].SetActive(true);
        speaker.Color = activeColor;
        speaker.Transform.LocalScale = activeScale;
        // The speaker's place is drawn last, so the speaker stands in front.
        var holder = portraitPositions[index];
        var parent = holder.Parent;
        holder.SetParent(null, worldPositionStays: false);
        holder.SetParent(parent, worldPositionStays: false);
    }

    public void OnDialogueClosed(string dialogueId, bool skipped)
    {
        _highlight?.Stop();
        ResetDialogue();
    }

    /// <summary>Every portrait dimmed, shrunk and hidden, every plate hidden, no actors.</summary>
    public void ResetDialogue()
    {
        foreach (var portrait in actorInstances)
        {
            portrait.Color = inactiveColor;
            portrait.Transform.LocalScale = inactiveScale;
            portrait.GameObject.SetActive(false);
        }
        foreach (var plate in actorNamePlates) plate.SetActive(false);
        actorNameList.Clear();
        lineText?.Clear();
    }

    /// <summary>Returns every portrait to the pool.</summary>
    public void ClearActorPortraits()
    {
        foreach (var portrait in actorInstances)
        {
            if (portrait.IsDestroyed) continue;
            if (portraitPool is not null && portrait.GetComponent<DynamicPoolObject>() is { } pooled) portraitPool.DespawnObject(pooled);
            else World.Destroy(portrait.GameObject);
        }
        actorInstances.Clear();
    }

    /// <summary>Shows the banner for the quest; a banner already up hides first and then shows again.</summary>
    public void OnNewTaskShown(string questId)
    {
        if (newTaskBanner is not { } banner) return;
        banner.SetQuest(questId);
        if (!banner.IsCanvasOn)
        {
            ShowNewTask();
            return;
        }
        _bannerTimer?.Stop();
        banner.Window?.OnWindowHidden(() =>
        {
            banner.SetCanvas(false);
            ShowNewTask();
        });
    }

    public void ShowNewTask()
    {
        if (newTaskBanner is not { } banner) return;
        banner.SetCanvas(true);
        banner.Window?.OnWindowShown(() => _bannerTimer = StartSequence(HideAfterDisplay()));
    }

    private IEnumerator HideAfterDisplay()
    {
        yield return Wait.Seconds(newTaskDisplayDuration);
        HideNewTask();
    }

    public void HideNewTask()
    {
        if (newTaskBanner is not { } banner) return;
        banner.Window?.OnWindowHidden(() => banner.SetCanvas(false));
    }
}

/// <summary>
/// A portrait drawn from its skeleton: the frame of its animation at its time, tinted, mirrored when it stands on
/// the right facing left; a neutral figure when it has no skeleton.
/// </summary>
public sealed class DialoguePortrait : UIElement
{
    private PortraitAnimation? _animation;
    private float _time;

    public DialoguePortrait() => RaycastTarget = false;

    public PortraitSkeletonData? skeletonDataAsset { get; set; }
    public string initialSkinName { get; set; } = "";
    public string Skin { get; private set; } = "";
    public string AnimationName { get; private set; } = "";
    public bool Loop { get; private set; }
    public Color Color { get; set; } = Color.White;
    public bool FacesLeft { get; set; }

    /// <summary>Plays an animation of the skeleton from its start; a name the skeleton lacks keeps the current one.</summary>
    public void SetAnimation(int track, string animation, bool loop)
    {
        if (skeletonDataAsset?.FindAnimation(animation) is not { } found) return;
        _animation = found;
        AnimationName = animation;
        Loop = loop;
        _time = 0f;
    }

    /// <summary>Starts over from the skeleton's skin and its start animation (<paramref name="overwrite"/>: even when one plays).</summary>
    public void Initialize(bool overwrite)
    {
        if (!overwrite && _animation is not null) return;
        // Starting over drops what the earlier skeleton played.
        if (overwrite && _animation is not null && skeletonDataAsset?.FindAnimation(AnimationName) != _animation) _animation = null;
        Skin = initialSkinName;
        GameObject.SetActive(true);
        if (_animation is null) SetAnimation(0, PortraitSkeletonData.StartAnimation, loop: true);
    }

    protected override void Update() => _time += Time.DeltaTime;

    public override void Draw(in UIDrawContext ctx)
    {
        var tint = ctx.Fade(Color);
        var flip = FacesLeft ? SpriteFlip.Horizontal : SpriteFlip.None;
        if (_animation is { } animation)
        {
            var frame = animation.FrameAt(_time, Loop);
            var k = MathF.Min(ctx.Rect.Width / frame.Size.X, ctx.Rect.Height / frame.Size.Y);
            var size = frame.Size * k;
            frame.Draw(ctx.Backend, new Rect(ctx.Rect.Center.X - size.X / 2f, ctx.Rect.Bottom - size.Y, size.X, size.Y), tint, 0f, flip);
            return;
        }
        DrawNeutral(ctx.Backend, ctx.Rect, tint);
    }

    /// <summary>A plain figure for an actor without a portrait.</summary>
    private static void DrawNeutral(IRenderBackend b, Rect r, Color tint)
    {
        var body = Palette.PanelTop.Multiply(tint);
        var edge = Palette.Outline.Multiply(tint);
        var c = new Vector2(r.Center.X, r.Bottom);
        var w = MathF.Min(r.Width, r.Height * 0.9f);
        b.FillEllipse(c + new Vector2(0, -w * 0.05f), new Vector2(w * 0.42f + 8f, w * 0.36f + 8f), edge);
        b.FillEllipse(c + new Vector2(0, -w * 0.05f), new Vector2(w * 0.42f, w * 0.36f), body);
        var head = c + new Vector2(0, -w * 0.62f);
        b.FillCircle(head, w * 0.26f + 8f, edge);
        b.FillCircle(head, w * 0.26f, body.Lighten(0.12f));
        b.FillCircle(head + new Vector2(-w * 0.08f, -w * 0.08f), w * 0.07f, Color.White.Multiply(tint).WithAlpha(0.25f));
    }
}

/// <summary>The type-writer wrapper of a dialogue text: types a text at a speed and shows it whole on request.</summary>
public sealed class AnimatedText : Component
{
    private TypewriterText? _typer;

    /// <summary>The text it animates.</summary>
    public Text? TextAnimated { get; set; }

    /// <summary>The type-writer on the text's object (added when missing, then kept).</summary>
    public TypewriterText? Typer => _typer;

    /// <summary>Never set: the type-writer says whether a text is still typing.</summary>
    public bool IsAnimating => false;

    public bool IsTyping => _typer is { IsTyping: true };

    public void TypeText(string text, float speed)
    {
        if (TextAnimated is not { } label) return;
        _typer = label.SetTypeText(text, speed);
    }

    /// <summary>Shows the rest of the text at once, when it is still typing.</summary>
    public void FinishText()
    {
        if (IsTyping) _typer!.Skip();
    }

    public void Clear()
    {
        if (TextAnimated is { } label)
        {
            _typer?.Type("", 0f);
            label.Value = "";
        }
    }
}

/// <summary>The short banner that announces a new task: the quest's icon and text in a ribbon, on its own canvas.</summary>
public sealed class NewTaskBannerView : Component
{
    [Inject] private QuestSystem _quests = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    public UIWindowBehaviour? Window { get; set; }
    public Canvas? BannerCanvas { get; set; }
    public Image? icon { get; set; }
    public Text? description { get; set; }
    public string QuestId { get; private set; } = "";

    public bool IsCanvasOn => BannerCanvas is { Enabled: true };

    public void SetCanvas(bool on)
    {
        if (BannerCanvas is { } canvas) canvas.Enabled = on;
    }

    public void SetQuest(string questId)
    {
        QuestId = questId;
        var quest = _quests.GetQuest(questId);
        if (icon is not null) icon.Sprite = _quests.GetQuestIcon(quest);
        if (description is not null) description.Value = quest is null ? "" : _texts.GetTranslation("Quest/" + questId, parse: true);
    }
}
