/*
 * Checks that the three stage debuggers turn their family's signals into tagged log lines only
 * while the world is a development build. A test case builds a project container with one family
 * and its debugger, fires the family's signals by hand and reads the lines back from a memory
 * sink. The build flag is flipped part way through, and the container is disposed at the end to
 * show that the subscriptions go with it.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class StageDebuggerTests
{
    /// <summary>
    /// Passes names instead of types or delegates to keep the theory data plain strings. Three
    /// debuggers with two flag values give six cases.
    /// </summary>
    public static TheoryData<string, bool> Debuggers()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in new[] { nameof(PatchSystemDebugger), nameof(AnnouncementSystemDebugger), nameof(CloudSaveSystemDebugger) })
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>
    /// The last arm catches any other name, so a debugger added to the list above needs its own arm
    /// here or it would be tested as the cloud save one.
    /// </summary>
    private static (StageSignalFamily Family, string Tag, Action<Binder> Bind) Debugger(string name) => name switch
    {
        nameof(PatchSystemDebugger) => (InitialLoadSignal.PatchSystemSignal.Family, "[Patch Config Setup] ", b => b.BindInterfacesAndSelfTo<PatchSystemDebugger>()),
        nameof(AnnouncementSystemDebugger) => (InitialLoadSignal.AnnouncementSystemSignal.Family, "[Announcement Setup] ", b => b.BindInterfacesAndSelfTo<AnnouncementSystemDebugger>()),
        _ => (InitialLoadSignal.CloudSaveSystemSignal.Family, "[Cloud Save Setup] ", b => b.BindInterfacesAndSelfTo<CloudSaveSystemDebugger>()),
    };

    [Theory]
    [MemberData(nameof(Debuggers))]
    public void A_failed_stage_is_logged_only_in_a_development_build(string debugger, bool developmentBuild)
    {
        var (family, tag, bind) = Debugger(debugger);
        var log = new MemoryLogSink();
        using var world = new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(log), DevelopmentBuild = developmentBuild });
        // The family is declared in the same container as its debugger, because a signal that was
        // not declared cannot be fired.
        var project = world.CreateProjectContext([new ActionInstaller(b =>
        {
            family.Declare(b);
            b.BindInstance<ILogger>(world.Log);
            bind(b);
        })]);
        var signals = project.Signals;

        family.FireStart(signals);
        family.FireProgress(signals, new ProgressNotifier(4, 1, "a quarter"));
        family.FireError(signals, new InitialLoadError(new InvalidOperationException("no answer")));
        family.FireEnd(signals);
        // Flipped during the run, the flag holds from the next signal on.
        world.IsDevelopmentBuild = !developmentBuild;
        family.FireSuccess(signals);

        // A run that starts as a development build logs start, error and end, then misses the
        // success fired after the flip. A run that starts the other way logs the success alone.
        // Progress is fired in both but leaves no line.
        var expected = developmentBuild
            ? new[] { (LogLevel.Info, tag + "@START "), (LogLevel.Error, tag + "@Error\nno answer"), (LogLevel.Info, tag + "@END") }
            : [(LogLevel.Info, tag + "@Success")];
        // Filtered by tag, so lines from elsewhere in the engine cannot upset the comparison.
        Assert.Equal(expected, log.Lines.Where(l => l.Message.StartsWith(tag, StringComparison.Ordinal)));

        // Disposed with its container, it hears nothing more.
        project.Dispose();
        var before = log.Lines.Count;
        family.FireStart(signals);
        Assert.Equal(before, log.Lines.Count);
    }
}
