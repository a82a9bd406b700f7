using System.Collections;
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>One page of the intro story: its picture and the lines typed over it.</summary>
public sealed class IntroCutsceneData
{
    public Sprite? cutsceneSprite { get; set; }

    /// <summary>Filled from the texts when the scene starts.</summary>
    public List<string> cutsceneDialogues { get; set; } = new();
}

/// <summary>
/// The intro story a new player sees before the first visit to the estate: full-screen pictures, each with lines
/// typed letter by letter. A tap on a line still typing shows it whole; a tap on a whole line shows the next line, the
/// next page through a fade to black, or, after the last line, ends the story in the estate. Skip ends it at once.
/// </summary>
public sealed class ViewIntroCutscene : PrefabBasedMono
{
    public const string LocKey = "IntroCutscene";

    public const string StoryImageName = "Story Image";
    public const string DarkFaderName = "Dark Fader";
    public const string TextBoxName = "Text Box";
    public const string NextButtonName = "Button Next";
    public const string SkipButtonName = "Button Skip";

    [Inject] private SignalBus _signals = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    private Canvas? _canvas;
    private UIWindowBehaviour? uiWindowBehaviour;
    private SequenceHandle? _pageChange;

    public List<IntroCutsceneData> storyIntroCutsceneDatas { get; set; } = new();
    public Image? storyImage { get; set; }

    /// <summary>A full-screen black image whose alpha carries the fades.</summary>
    public Image? darkFader { get; set; }
    public Button? buttonNext { get; set; }
    public Button? buttonSkip { get; set; }
    public TextDialogueAnimatorIntro? textDialogueAnimator { get; set; }
    public float fadeInDuration { get; set; } = 0.4f;
    public float fadeOutDuration { get; set; } = 0.2f;

    public int currPage { get; private set; } = -1;
    public int currTextPage { get; private set; }
    public bool isChangingStory { get; private set; }
    public bool finished { get; private set; }

    /// <summary>The parts are authored on the template.</summary>
    public override void Reset() { }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        uiWindowBehaviour = GetComponent<UIWindowBehaviour>();
        storyImage ??= GetComponentByChildName<Image>(StoryImageName);
        darkFader ??= GetComponentByChildName<Image>(DarkFaderName);
        textDialogueAnimator ??= GetComponentByChildName<TextDialogueAnimatorIntro>(TextBoxName);
        buttonNext ??= GetComponentByChildName<Button>(NextButtonName);
        buttonSkip ??= GetComponentByChildName<Button>(SkipButtonName);
    }

    protected override void Start() => InitLocalization();

    protected override void OnEnable()
    {
        buttonSkip?.OnClick.AddListener(SkipIntro);
        textDialogueAnimator?.eventOnFinishedDialogue.AddListener(ChangeStory);
        if (uiWindowBehaviour is null) return;
        uiWindowBehaviour.OnWindowActive_Evt += Show;
        uiWindowBehaviour.OnWindowInactive_Evt += Hide;
    }

    protected override void OnDisable()
    {
        buttonSkip?.OnClick.RemoveListener(SkipIntro);
        textDialogueAnimator?.eventOnFinishedDialogue.RemoveListener(ChangeStory);
        if (uiWindowBehaviour is null) return;
        uiWindowBehaviour.OnWindowActive_Evt -= Show;
        uiWindowBehaviour.OnWindowInactive_Evt -= Hide;
    }

    /// <summary>
    /// Puts the category's texts on their pages: a term "IntroCutscene/Name-3-…" is a line of page 3, in the order the
    /// terms come; a term whose second part is not a page number of this story is left out.
    /// </summary>
    public void InitLocalization()
    {
        foreach (var page in storyIntroCutsceneDatas) page.cutsceneDialogues.Clear();
        foreach (var term in _texts.GetTermsInCategory(LocKey))
        {
            var parts = term.Split('-');
            if (parts.Length < 2) continue;
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var page) || page < 1) continue;
            if (page > storyIntroCutsceneDatas.Count) continue;
            storyIntroCutsceneDatas[page - 1].cutsceneDialogues.Add(_texts.GetTranslation(term));
        }
    }

    public void Show()
    {
        InitShow();
        if (storyIntroCutsceneDatas.Count == 0)
        {
            // Nothing to tell: straight on to the estate.
            FinishIntro(false);
            return;
        }
        StartPageChange(delay: false);
    }

    public void Hide()
    {
        if (_canvas is not null) _canvas.Enabled = false;
    }

    public void InitShow()
    {
        _signals.Fire(new GlobalSignal.IntroCutsceneBeginSignal());
        if (_canvas is not null) _canvas.Enabled = true;
        currPage = -1;
        if (darkFader is not null) darkFader.Color = darkFader.Color.WithAlpha(0f);
    }

    /// <summary>The back key and the skip button: the story ends as skipped and the estate loads.</summary>
    public void FinishIntro(bool skipped)
    {
        FinishCutscene(skipped);
        GotoSceneEnvironment();
    }

    public void SkipIntro()
    {
        FinishCutscene(true);
        GotoSceneEnvironment();
    }

    /// <summary>A tap on a whole line: the next line, else the next page, else the end.</summary>
    public void ChangeStory()
    {
        if (currPage < 0 || currPage >= storyIntroCutsceneDatas.Count) return;
        if (currTextPage + 1 < storyIntroCutsceneDatas[currPage].cutsceneDialogues.Count)
        {
            currTextPage++;
            ChangeText();
            return;
        }
        if (currPage == storyIntroCutsceneDatas.Count - 1)
        {
            if (finished) return;
            FinishCutscene(false);
            GotoSceneEnvironment();
            return;
        }
        if (!isChangingStory) StartPageChange(delay: true);
    }

    public void ChangeText()
    {
        if (textDialogueAnimator is null) return;
        var lines = storyIntroCutsceneDatas[currPage].cutsceneDialogues;
        if (currTextPage < lines.Count) textDialogueAnimator.ChangeText(lines[currTextPage]);
        else textDialogueAnimator.ClearText();
    }

    private void StartPageChange(bool delay)
    {
        _pageChange?.Stop();
        _pageChange = StartSequence(ChangeStorySprite(delay));
    }

    /// <summary>The next page, through black when <paramref name="delay"/> is set.</summary>
    public IEnumerator ChangeStorySprite(bool delay)
    {
        isChangingStory = true;
        if (buttonNext is not null) buttonNext.Interactable = false;
        if (delay) yield return BlackFaderFadeIn();
        currPage++;
        currTextPage = 0;
        if (storyImage is not null) storyImage.Sprite = storyIntroCutsceneDatas[currPage].cutsceneSprite;
        textDialogueAnimator?.ClearText();
        if (delay) yield return BlackFaderFadeOut();
        ChangeText();
        if (buttonNext is not null) buttonNext.Interactable = true;
        isChangingStory = false;
    }

    public IEnumerator BlackFaderFadeIn()
    {
        var timer = 0f;
        while (timer < 1f)
        {
            timer += Time.DeltaTime / fadeInDuration;
            SetFader(Math.Clamp(timer, 0f, 1f));
            yield return null;
        }
    }

    public IEnumerator BlackFaderFadeOut()
    {
        var timer = 0f;
        while (timer < 1f)
        {
            timer += Time.DeltaTime / fadeOutDuration;
            SetFader(1f - Math.Clamp(timer, 0f, 1f));
            yield return null;
        }
    }

    private void SetFader(float alpha)
    {
        if (darkFader is not null) darkFader.Color = darkFader.Color.WithAlpha(alpha);
    }

    public void FinishCutscene(bool skipped)
    {
        finished = true;
        _signals.Fire(new GlobalSignal.IntroCutsceneFinishedSignal(skipped));
    }

    public void GotoSceneEnvironment() => SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.ENVIRONMENT);
}

/// <summary>
/// The intro story's text box: types a line at a delay per letter; a tap while it types shows it whole, a tap on a
/// whole line raises <see cref="eventOnFinishedDialogue"/>. When its scene has the dialogue's text signal it types
/// the texts that signal brings too.
/// </summary>
public sealed class TextDialogueAnimatorIntro : Component
{
    [Inject] private SignalBus _signals = null!;

    private IDisposable? _textSignal;
    private Button? _hooked;
    private TypewriterText? _typerHooked;

    public Text? textDialogue { get; set; }
    public Button? buttonHitArea { get; set; }
    public UIAction eventOnFinishedDialogue { get; } = new();

    /// <summary>Seconds per letter.</summary>
    public float printDelay { get; set; } = 0.1f;

    public DialogueUIController? _dialogueController { get; set; }

    /// <summary>The type-writer on the text element.</summary>
    public TypewriterText? textTyper => textDialogue?.GetComponent<TypewriterText>();

    public string reservedText { get; private set; } = "";
    public bool animating { get; private set; }

    protected override void Awake()
    {
        if (_signals.IsDeclared<ChangeDialogueTextSignal>()) _textSignal = _signals.Subscribe<ChangeDialogueTextSignal>(s => ChangeText(s.Text));
        _hooked = buttonHitArea;
        _hooked?.OnClick.AddListener(FinishDialogue);
    }

    protected override void OnDestroy()
    {
        _textSignal?.Dispose();
        _textSignal = null;
        _hooked?.OnClick.RemoveListener(FinishDialogue);
        if (_typerHooked is not null) _typerHooked.Completed -= StopAnimate;
    }

    public void ChangeText(string text)
    {
        reservedText = text;
        if (textDialogue is null) return;
        textDialogue.Value = "";
        animating = true;
        var typer = textTyper ?? textDialogue.GameObject.AddComponent<TypewriterText>();
        if (_typerHooked != typer)
        {
            if (_typerHooked is not null) _typerHooked.Completed -= StopAnimate;
            // A line printed to its end counts as whole: the next tap goes on.
            typer.Completed += StopAnimate;
            _typerHooked = typer;
        }
        typer.Type(text, printDelay > 0f ? 1f / printDelay : 0f);
    }

    public void ClearText()
    {
        if (textDialogue is null) return;
        if (textTyper is { IsTyping: true } typer) typer.Type("", 0f);
        textDialogue.Value = "";
    }

    public void StopAnimate() => animating = false;

    /// <summary>The player's tap on the text box.</summary>
    public void FinishDialogue()
    {
        if (animating)
        {
            textTyper?.Skip();
            animating = false;
            return;
        }
        eventOnFinishedDialogue.Invoke();
        if (_dialogueController is not null && World.Scenes.ActiveScene?.Name == Productions.ENVIRONMENT) _dialogueController.ContinueDialogueLine();
    }
}
