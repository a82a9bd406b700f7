/*
 * Checks that PatchSystemInstaller can put together a working PatchSystem from services bound in a
 * parent context. PatchRig supplies the parts, the project context binds them, and a child scene
 * context holding the installer resolves the stage and runs it. The using declarations dispose in
 * reverse order: the scene, then the project, then the rig that owns the parts.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class PatchSystemInstallerTests
{
    [Fact]
    public void A_scene_with_the_installer_runs_the_stage_from_the_project_services_and_logs_its_reports()
    {
        using var rig = new PatchRig(new ScriptedTextSource());
        rig.Environment.ENV = AppENV.DEVELOPMENT;
        rig.T.World.IsDevelopmentBuild = true;
        var bundles = Path.Combine(rig.ResourcesFolder, "..", "Bundles");
        using var project = Context.CreateRoot("project", [new GlobalSignalsInstaller()], b =>
        {
            b.BindInstance<ILogger>(rig.T.World.Log);
            b.BindInstance(rig.T.World);
            b.BindInstance<TimeProvider>(rig.T.World.TimeProvider);
            b.BindInstance<ISaveActionQueue>(rig.Queue);
            b.BindInstance(rig.Locations);
            b.BindInstance(rig.Resources);
            b.BindInstanceAndInterfaces(rig.Environment);
            b.BindInstance(RemoteContentRoot.None);
            b.BindInstance(new RemoteContentDownloadSettings(RemoteContentDownloadSettings.DEFAULT_TIME_OUT_SECONDS));
            b.BindInstance(rig.LevelStore);
            b.BindInstance(new LevelDataContainer(ContentFixture.Registry, rig.Resources));
            b.BindInstance(rig.Player);
            b.BindInstance(rig.Load);
            b.BindInstance<IConfigCheckAnalytics>(rig.Analytics);
            b.BindInstance(rig.Localization);
            b.BindInstance(new AssetLoader(rig.T.World, rig.Resources, new WebRequests(), new AssetBundleStore(bundles)));
            b.BindInstance(rig.Economy);
            b.BindInstance(rig.AnalyticsConfig);
            b.BindInstanceAndInterfaces(rig.Services);
        });
        using var scene = project.CreateChild("02-Splash", [new PatchSystemInstaller()]);
        scene.Initialize();

        var probe = rig.Subscribe(scene.Resolve<PatchSystem>().StartPatchProcess());
        // No frames are run between subscribing and the checks, so in this setup the stage has to
        // give its value during the subscription. This call carries out the queued save, without
        // which StoredConfigVersion would have nothing to read.
        rig.Queue.RunPending();

        Assert.Single(probe.Values);
        // Both registrations must give one object, so that reports made through the interface
        // reach whatever listens on the hub.
        Assert.Same(scene.Resolve<ConfigStageReportHub>(), scene.Resolve<IConfigStageReport>());
        Assert.Equal([PatchSystemDebugger.Tag + "@START ", PatchSystemDebugger.Tag + "@Success", PatchSystemDebugger.Tag + "@END"],
            rig.T.Lines(LogLevel.Info).Where(l => l.StartsWith(PatchSystemDebugger.Tag, StringComparison.Ordinal)));
        Assert.Equal("1.0.0", rig.StoredConfigVersion);
        Assert.NotNull(scene.Resolve<ZorCrypto>());
    }
}
