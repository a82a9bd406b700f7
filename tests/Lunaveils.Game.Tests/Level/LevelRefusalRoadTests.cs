using Lunaveils.Engine.UI;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Startup;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>A level file the game refuses, met as the player meets it: from the estate, in the player's language.</summary>
public sealed class LevelRefusalRoadTests
{
    [Theory]
    // a file the reader refuses, and a board no reshuffle can give a move
    [InlineData("en-US", "unknown asset", "Level unavailable", "Something is wrong with this level, so it cannot be played right now. Please try again later.", "Back")]
    [InlineData("id", "no move", "Level tidak tersedia", "Ada yang salah dengan level ini, jadi belum bisa dimainkan sekarang. Coba lagi nanti.", "Kembali")]
    public void A_refused_level_tells_the_player_so_in_their_language_and_its_Back_button_returns_to_the_estate(string language, string fault, string title, string message, string back)
    {
        using var road = new RoadWorld();
        road.Resolve<LocalizationSystem>().SetLanguage(language);
        var json = fault == "unknown asset"
            ? FixtureLevels.Build(["RB", "GY"]).Replace("\"TileBlue\",\"y\":0", "\"TileMystery\",\"y\":0")
            // Fixed tiles between rocks: nothing can be shuffled into a move.
            : FixtureLevels.Build(["R#B", "#G#", "Y#R"], goals: "{\"TileRed\":30}").Replace("\"LevelName\":\"Fixture\"", "\"LevelName\":\"Fixture\",\"RuleLimit\":20,\"RuleType\":1");
        road.Log.ExpectError("Level refused: ");
        if (fault == "no move")
        {
            // The board's draws and reshuffles that find no move say so on their way.
            road.Log.ExpectError("Reinit Failed. Level Not Valid. No Solution");
            road.Log.ExpectError("Cannot reshuffle magic swap");
        }
        road.Resolve<BookKeepingMatchThreeLoadData>().levelContentData = new LevelContentData { levelName = "Level 42", levelContent = json };
        road.Open(Productions.GAMEPLAY);
        road.Until(() => road.World.FindObject("Refusal Canvas") is not null);
        road.Settle();

        var canvas = road.World.FindObject("Refusal Canvas")!;
        Assert.Equal([title, message, back], canvas.GetComponentsInChildren<Text>().Select(t => t.Value));
        // The board under the message is out of reach.
        Assert.NotNull(canvas.FindDescendant("Dim"));

        road.Tap(canvas.GetComponentInChildren<Button>()!);
        road.Until(() => road.Active == Productions.ENVIRONMENT && !road.Loaded.Contains(Productions.GAMEPLAY), maxSeconds: MatchThreeScene.RefusalSeconds / 2);
    }
}
