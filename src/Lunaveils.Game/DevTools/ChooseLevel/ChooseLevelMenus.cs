using System.Collections;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The first screen of "Choose Level": a title and a Play button. The first visit of a run plays the menu's entry
/// and waits for Play; a later visit (back from a level) opens the level chooser at once.
/// </summary>
public sealed class CanvasMainMenu : Component
{
    /// <summary>The boolean of the menu's and the chooser's animators that shows them.</summary>
    public const string OnParameter = "On";

    /// <summary>The event the menu's entry and exit animations raise at their end.</summary>
    public const string AnimationEndEvent = nameof(OnMainMenuAnimationEnd);

    // Once per run, and a run is a world: parallel worlds (tests) each start afresh.
    private static readonly ConditionalWeakTable<World, object> Loaded = new();

    public Animator? animator { get; set; }

    /// <summary>Flipped at the end of every menu animation; the chooser opens when it goes from on to off.</summary>
    public bool isOn { get; set; }

    public CanvasChooseLevel? canvasSelectLevel { get; set; }
    public Button? buttonPlay { get; set; }
    public GameObject? particlePlayButton { get; set; }
    public float transitionToSelectLevelTime { get; set; } = 0.5f;

    /// <summary>The menu has started once in this run.</summary>
    public bool IsLoaded => Loaded.TryGetValue(World, out _);

    protected override void Awake()
    {
        buttonPlay?.OnClick.AddListener(Play);
        if (animator is not null) animator.EventFired += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        buttonPlay?.OnClick.RemoveListener(Play);
        if (animator is not null) animator.EventFired -= OnAnimationEvent;
    }

    protected override void Start()
    {
        if (!IsLoaded)
        {
            Loaded.AddOrUpdate(World, new object());
            buttonPlay?.GameObject.SetActive(true);
            return;
        }
        if (animator is not null) animator.Enabled = false;
        canvasSelectLevel?.SetCanvasActive(true);
        isOn = false;
    }

    public void Play()
    {
        if (buttonPlay is not null) buttonPlay.Interactable = false;
        particlePlayButton?.SetActive(true);
        StartSequence(PlayRoutine());
    }

    private IEnumerator PlayRoutine()
    {
        yield return Wait.Seconds(transitionToSelectLevelTime);
        // A press during the entry waits for it to end, so its end event is not lost.
        if (animator is not null) yield return Wait.Until(() => !animator.GetCurrentAnimatorStateInfo().IsName(ChooseLevelArt.MenuEnterState));
        animator?.SetBool(OnParameter, false);
        particlePlayButton?.SetActive(false);
    }

    private void OnAnimationEvent(string name)
    {
        if (name == AnimationEndEvent) OnMainMenuAnimationEnd();
    }

    public void OnMainMenuAnimationEnd()
    {
        var wasOn = isOn;
        isOn = !isOn;
        if (wasOn) canvasSelectLevel?.SetCanvasActive(true);
    }
}

/// <summary>
/// The paged chooser of the built-in level files: one page of level buttons, created once and reused, with the
/// arrows to the pages before and after and a way back to the menu.
/// </summary>
public sealed class CanvasChooseLevel : Component
{
    [Inject] private LevelDataContainer _levelDataContainer = null!;

    private SequenceHandle? _refreshRoutine;
    private readonly List<ResourceText> _levelDatas = new();
    private readonly List<ButtonChooseLevel> _buttonChooseLevelList = new();
    private bool _arrowsListening;

    public int _currentPage { get; private set; }
    public Animator? animator { get; set; }
    public Canvas? canvas { get; set; }
    public string? buttonChooseLevelPrefab { get; set; }
    public GameObject? buttonLevelParent { get; set; }
    public GameObject? blurEffect { get; set; }
    public int levelPerPage { get; set; } = 10;
    public Button? buttonPrev { get; set; }
    public Button? buttonNext { get; set; }
    public float refreshDelay { get; set; } = 0.1f;
    public Animator? _mainMenuAnimator { get; set; }
    public float transitionMainMenuDelay { get; set; } = 0.5f;

    /// <summary>Shows which page is open ("Page 2 of 6"); optional.</summary>
    public Text? textPage { get; set; }

    public IReadOnlyList<ResourceText> levelDatas => _levelDatas;
    public IReadOnlyList<ButtonChooseLevel> buttonChooseLevelList => _buttonChooseLevelList;

    /// <summary>The index of the last page: (files - 1) / per page, integer division.</summary>
    public int LastPageIndex => Math.Max(0, (_levelDatas.Count - 1) / Math.Max(1, levelPerPage));

    protected override void Awake()
    {
        buttonLevelParent ??= GameObject.FindByPath("Level Container");
        buttonPrev ??= GameObject.FindByPath("Button Arrow Prev")?.GetComponent<Button>();
        buttonNext ??= GameObject.FindByPath("Button Arrow Next")?.GetComponent<Button>();
        _levelDataContainer.ReloadLevel();
    }

    protected override void Start()
    {
        _levelDatas.Clear();
        _levelDatas.AddRange(_levelDataContainer.levelDatas);
        // The resources come in name order ("Level 1", "Level 10", "Level 11"); a developer looks for level 2 after 1.
        _levelDatas.Sort(static (a, b) => NaturalOrder.Compare(a.Path, b.Path));
        if (buttonChooseLevelPrefab is not null && buttonLevelParent is not null)
        {
            for (var i = 0; i < levelPerPage; i++)
            {
                var created = World.Templates.Instantiate(buttonChooseLevelPrefab, buttonLevelParent, GameObject.Scene.Context);
                created.Name = "Button Level " + (i + 1);
                created.SetActive(false);
                if (created.GetComponent<ButtonChooseLevel>() is { } button) _buttonChooseLevelList.Add(button);
            }
        }
        if (_buttonChooseLevelList.Count > 0) ShowPage();
        buttonPrev?.OnClick.AddListener(PrevPage);
        buttonNext?.OnClick.AddListener(NextPage);
        _arrowsListening = true;
    }

    protected override void OnEnable()
    {
        if (_buttonChooseLevelList.Count > 0) ShowPage();
    }

    protected override void OnDisable() => HideAllButtons();

    protected override void OnDestroy()
    {
        if (!_arrowsListening) return;
        buttonPrev?.OnClick.RemoveListener(PrevPage);
        buttonNext?.OnClick.RemoveListener(NextPage);
    }

    public void PrevPage() => GoToPage(_currentPage - 1);

    public void NextPage() => GoToPage(_currentPage + 1);

    private void GoToPage(int page)
    {
        _currentPage = Math.Clamp(page, 0, LastPageIndex);
        RefreshPage();
        RefreshArrows();
    }

    public void SetCanvasActive(bool active)
    {
        if (canvas is not null) canvas.Enabled = active;
        blurEffect?.SetActive(active);
        if (!active)
        {
            HideAllButtons();
            return;
        }
        if (_buttonChooseLevelList.Count > 0) ShowPage();
    }

    public void BackToMainMenu() => StartSequence(BackRoutine());

    private IEnumerator BackRoutine()
    {
        animator?.SetBool(CanvasMainMenu.OnParameter, false);
        for (var i = _buttonChooseLevelList.Count - 1; i >= 0; i--)
            if (_buttonChooseLevelList[i].GameObject.ActiveSelf) yield return Wait.Seconds(refreshDelay);
        yield return Wait.Seconds(transitionMainMenuDelay);
        if (_mainMenuAnimator is not null)
        {
            _mainMenuAnimator.Enabled = true;
            _mainMenuAnimator.SetBool(CanvasMainMenu.OnParameter, true);
        }
        SetCanvasActive(false);
    }

    private void ShowPage()
    {
        RefreshPage();
        RefreshArrows();
        animator?.SetBool(CanvasMainMenu.OnParameter, true);
    }

    public void RefreshPage()
    {
        StopSequence(_refreshRoutine);
        _refreshRoutine = StartSequence(RefreshPageRoutine());
    }

    private IEnumerator RefreshPageRoutine()
    {
        HideAllButtons();
        var first = _currentPage * levelPerPage;
        var count = Math.Min(levelPerPage, _levelDatas.Count - first);
        for (var i = 0; i < count && i < _buttonChooseLevelList.Count; i++)
        {
            var button = _buttonChooseLevelList[i];
            button.GameObject.SetActive(true);
            button.SetLevelData(_levelDatas[first + i]);
        }
        if (textPage is not null) textPage.Value = ChooseLevelArt.PageText(World, _currentPage + 1, LastPageIndex + 1);
        yield return Wait.NextFrame;
        _refreshRoutine = null;
    }

    public void RefreshArrows()
    {
        if (buttonPrev is not null) buttonPrev.Interactable = _currentPage > 0;
        if (buttonNext is not null) buttonNext.Interactable = _currentPage < LastPageIndex;
    }

    private void HideAllButtons()
    {
        foreach (var button in _buttonChooseLevelList)
            if (!button.IsDestroyed) button.GameObject.SetActive(false);
    }
}

/// <summary>One level of the chooser: the file's name as its label; a press opens the loadout for that file.</summary>
public sealed class ButtonChooseLevel : Component
{
    public const string LevelNotFound = "Level Not Found";

    [Inject] private CanvasLoadoutBooster _canvasLoadoutBooster = null!;

    public ResourceText? _levelData { get; private set; }
    public Button? button { get; set; }
    public Animator? animator { get; set; }
    public Text? textLevel { get; set; }
    public GameObject? lockIcon { get; set; }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        textLevel ??= GameObject.FindByPath("Text Level")?.GetComponent<Text>();
        button?.OnClick.AddListener(ChooseLevel);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ChooseLevel);

    public void SetLevelData(ResourceText levelData)
    {
        _levelData = levelData;
        if (textLevel is not null) textLevel.Value = LevelDataContainer.NameOf(levelData);
        SetLocked(false);
    }

    public void SetLocked(bool locked)
    {
        if (button is not null) button.Interactable = !locked;
        lockIcon?.SetActive(locked);
    }

    public void ChooseLevel()
    {
        if (_levelData is not { } file)
        {
            World.Log.Error(LevelNotFound);
            return;
        }
        _canvasLoadoutBooster.Open(file, null);
    }
}

/// <summary>Orders texts as a reader does: runs of digits by their value, the rest by ordinal comparison.</summary>
public static class NaturalOrder
{
    public static int Compare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                var startA = i;
                var startB = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var numberA = a.AsSpan(startA, i - startA).TrimStart('0');
                var numberB = b.AsSpan(startB, j - startB).TrimStart('0');
                if (numberA.Length != numberB.Length) return numberA.Length.CompareTo(numberB.Length);
                var digits = numberA.SequenceCompareTo(numberB);
                if (digits != 0) return digits;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
