using Lunaveils.Engine.Core;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Tests.Startup;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The developer build taken through its first scene with the developer tools on: the real cheat objects exist.</summary>
internal static class CheatRoad
{
    public static RoadWorld Open()
    {
        var road = new RoadWorld(new RoadOptions { Developer = true });
        road.Open();
        road.Host.Step(2);
        road.Tap(road.Find<UISelectAppEnv>().buttonSandbox!);
        road.Host.Step(2);
        Assert.Equal(Developments.ANNOUNCEMENT_DATE_SETTER, road.Active);
        return road;
    }

    public static SRDebuggerCheatMediator Mediator(this RoadWorld road)
        => SRDebuggerCheatMediator.Instance(road.World) ?? throw new InvalidOperationException("no mediator");

    /// <summary>Loads a scene in place of the open ones and runs a frame.</summary>
    public static void Go(this RoadWorld road, string scene)
    {
        road.World.Scenes.LoadScene(scene);
        road.Host.Step(2);
    }

    public static int Count<T>(this World world) where T : class => world.FindAll<T>().Count;
}
