/*
 * Steps through a list of tutorial sprites shown in one image, with the current index held in
 * currPage. Sprites are collected through AddTutorial or AddTutorials; while the component is
 * enabled the two buttons call PrevPage and NextPage, which move the index inside the list's
 * bounds and then let RefreshPage write the image and the buttons' state. Neither adding sprites
 * nor Start draws a page, so the first picture appears once RefreshPage runs.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>A simple page view of tutorial pictures with previous and next buttons.</summary>
[Kept]
public sealed class CanvasTutorial : Component
{
    [Inject] private GameController _gameController = null!;

    public int currPage { get; private set; }
    public List<Sprite>? tutorialSprites { get; set; }
    public Image? tutorialImage { get; set; }
    public Button? buttonPrev { get; set; }
    public Button? buttonNext { get; set; }

    /// <summary>Takes the three parts from their authored places under the object.</summary>
    public void Reset()
    {
        tutorialImage = GameObject.FindByPath("Tutorial Board/Tutorial Image")?.GetComponent<Image>();
        buttonPrev = GameObject.FindByPath("Tutorial Board/Button Prev")?.GetComponent<Button>();
        buttonNext = GameObject.FindByPath("Tutorial Board/Button Next")?.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        buttonPrev?.OnClick.AddListener(PrevPage);
        buttonNext?.OnClick.AddListener(NextPage);
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable with the same methods, so a disable and enable cycle leaves one
        // listener per button and a click moves one page.
        buttonPrev?.OnClick.RemoveListener(PrevPage);
        buttonNext?.OnClick.RemoveListener(NextPage);
    }

    protected override void Start()
    {
        SetShown(buttonPrev, false);
        // Counts the sprites present at this moment; for ones added later, RefreshPage brings the
        // next button back.
        if ((tutorialSprites?.Count ?? 0) <= 1) SetShown(buttonNext, false);
    }

    public void RefreshPage()
    {
        var count = tutorialSprites?.Count ?? 0;
        // An empty or missing list ends here, leaving image and buttons untouched and keeping the
        // index below in range.
        if (currPage >= count) return;
        if (tutorialImage is not null) tutorialImage.Sprite = tutorialSprites![currPage];
        SetShown(buttonPrev, currPage > 0);
        if (buttonNext is null) return;
        // With three sprites the next button shows on pages 0 and 1 and goes on page 2.
        buttonNext.Interactable = count >= 2 && currPage < count - 1;
        buttonNext.GameObject.SetActive(count >= 2 && currPage < count - 1);
    }

    public void PrevPage()
    {
        if (currPage > 0) currPage--;
        RefreshPage();
    }

    public void NextPage()
    {
        // A missing list counts as 0, so the limit is -1 and the index stays put.
        if (currPage < (tutorialSprites?.Count ?? 0) - 1) currPage++;
        RefreshPage();
    }

    public void AddTutorial(EntitySpecificTutorialData? tutorial)
    {
        // Entries without a sprite are skipped, so page numbers count pictures and not tutorials.
        if (tutorial?.tutorialSprite is not { } sprite) return;
        (tutorialSprites ??= new List<Sprite>()).Add(sprite);
    }

    public void AddTutorials(IReadOnlyList<EntitySpecificTutorialData> tutorials)
    {
        if (tutorials.Count == 0) return;
        foreach (var tutorial in tutorials) AddTutorial(tutorial);
    }

    public void Close() => _gameController?.BackToPreviousGameState();

    private static void SetShown(Button? button, bool shown)
    {
        if (button is null) return;
        button.Interactable = shown;
        button.GameObject.SetActive(shown);
    }
}
