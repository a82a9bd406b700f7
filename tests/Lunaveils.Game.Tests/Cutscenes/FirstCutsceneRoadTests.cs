using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Tests.Estate.Screen;
using Quenlo.Extension;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>The estate's two opening cutscenes as a new player meets them, read line by line with taps.</summary>
public sealed class FirstCutsceneRoadTests
{
    [Fact]
    public void The_opening_cutscenes_end_at_their_length_after_the_last_line_and_every_balloon_shows_a_line_and_a_name()
    {
        using var estate = new EstateScreen(level: 1, open: false);
        var road = estate.Road;
        estate.LoadStory();
        var stopped = new List<(CutsceneDirector Director, double At)>();
        var events = CutsceneEvents.Of(estate.World);
        events.CutsceneStopped += d => stopped.Add((d, estate.World.Time.UnscaledTime));
        road.Open(Productions.ENVIRONMENT);
        estate.Host.Step();

        var lastHidden = new Dictionary<string, double>();
        var wrong = new List<string>();
        CutsceneBalloonView? shownView = null;
        road.UntilTappingThroughCutscenes(() =>
        {
            foreach (var view in estate.World.FindAll<CutsceneBalloonView>())
            {
                var cutscene = view.GameObject.Parent!.Name;
                if (view.IsBalloonShown && view.BalloonGroup.Alpha > 0f)
                {
                    shownView = view;
                    var plate = view.Balloon.Transform.FindDeepChild("Name Plate")!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value;
                    var line = view.GameObject.GetComponent<TextDialogueAnimator>()!.reservedText;
                    if (plate.Length == 0 || line.Length == 0) wrong.Add($"{cutscene} at {estate.World.Time.UnscaledTime:0.00}s: '{plate}' says '{line}'");
                }
                else if (shownView == view)
                {
                    shownView = null;
                    lastHidden[cutscene] = estate.World.Time.UnscaledTime;
                }
            }
            return stopped.Count >= 2;
        }, maxSeconds: 90);

        Assert.Equal(["Cutscene_A00-D00-00-0", "Cutscene_A01-D01-01-0"], stopped.Select(s => s.Director.Name));
        Assert.Equal(18.97f, stopped[0].Director.Length);
        foreach (var (director, at) in stopped)
        {
            // After the last line closes only the rest of the cutscene's own length is left to play.
            var after = at - lastHidden[director.Name];
            Assert.True(after < 1.5, $"{director.Name} stopped {after:0.00}s after its last line closed");
        }
        Assert.Empty(wrong);
    }
}
