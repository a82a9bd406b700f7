using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Analytics;

/// <summary>Writes each event to the analytics log canvas and passes it to the kit's front.</summary>
public sealed class OrvaniAnalyticsModule(AnalyticsDebug analyticsDebug, World world) : IAnalyticsModule
{
    public void SendCustomEvent(string eventName, AnalyticsEventData content)
    {
        analyticsDebug.Log(eventName, content);
        OVAnalytics.Instance(world)?.SendCustomEvent(eventName, content);
    }
}

/// <summary>Only writes each event to the analytics log canvas; nothing reaches the kit.</summary>
[Kept]
public sealed class EditorAnalyticsModule(AnalyticsDebug analyticsDebug) : IAnalyticsModule
{
    public void SendCustomEvent(string eventName, AnalyticsEventData content) => analyticsDebug.Log(eventName, content);
}

/// <summary>The analytics of a scene that reports events: the builder, the module, the listener and the session counter.</summary>
public sealed class AnalyticsInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        InstallBaseAnalytics(binder);
        binder.BindInterfacesAndSelfTo<SessionManager>();
    }

    public static void InstallBaseAnalytics(Binder binder)
    {
        binder.DeclareSignal<GlobalSignal.AnalyticsEventFireSignal>();
        binder.Bind<AnalyticsService>();
        binder.Bind<AnalyticsDebug>();
        binder.Bind<IAnalyticsModule, OrvaniAnalyticsModule>();
        binder.BindInterfacesAndSelfTo<AnalyticsEventListener>();
    }
}

/// <summary>The analytics of a level scene: the level listener, then the level tutorials' analytics.</summary>
public sealed class AnalyticsGameplayInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<AnalyticsGameplayEventListener>();
        binder.BindInterfacesAndSelfTo<MatchThreeTutorialAnalyticsManager>();
    }
}

/// <summary>The project-wide part of analytics: the kit's settings and the records the events read.</summary>
public sealed class AnalyticsProjectInstaller(AnalyticsKitSettings settings) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(settings);
        binder.Bind<BookKeepingIAPData>();
    }
}
