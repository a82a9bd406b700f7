using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class StartupRoadTests
{
    [Fact]
    public void Smoke()
    {
        using var road = new RoadWorld();
        road.RunToPlay();
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.Active == Productions.ENVIRONMENT);
    }
}
