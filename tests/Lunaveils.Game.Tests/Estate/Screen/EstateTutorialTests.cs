using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>
/// The estate's tutorials on the real estate screen: a new player is walked through the first task, the quest
/// window and the decorate window, and through each booster at its first pre-level window, by taps on the screen.
/// </summary>
public sealed class EstateTutorialTests
{
    /// <summary>The estate of a player at <paramref name="level"/> with <paramref name="stars"/> stars, opened and settled.</summary>
    private static EstateScreen Estate(int level, int stars = 1, string? dataFolder = null)
    {
        var estate = new EstateScreen(level, open: false, dataFolder: dataFolder);
        estate.Road.Resolve<PlayerStateDataMutator>().SetStar(stars);
        estate.LoadStory();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Settle();
        estate.Road.Settle();
        return estate;
    }

    private static EnvironmentTutorialController Controller(EstateScreen estate) => estate.Context.Resolve<EnvironmentTutorialController>();

    private static EnvironmentTutorialView Overlay(EstateScreen estate) => estate.Road.Find<EnvironmentTutorialView>();

    [Fact]
    public void Debug()
    {
        using var estate = Estate(level: 2);
        var view = Overlay(estate);
        var shade = view.blackMaskScaled.GetComponent<TutorialShade>()!;
        Assert.Fail($"{view.IsShown} {view.shownStep} {view.blackMaskScaled.ActiveInHierarchy} {shade.pieces.Count} {string.Join(",", view.HoleRects())} {shade.ScreenRect}");
    }
}
