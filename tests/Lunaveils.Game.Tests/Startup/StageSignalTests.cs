/*
 * Checks the signal families that start-up stages use to report start, progress, success, error
 * and end. The tests declare families in a bare root container, subscribe through the family and
 * fire through it on the same bus. They show that a signal reaches its own listener with its own
 * payload, and that families do not hear one another.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class StageSignalTests
{
    /// <summary>
    /// Adds the top-level family, which is not among the relayed ones, so that it is held to the
    /// same rules.
    /// </summary>
    public static TheoryData<string> Families() => new(InitialLoadSignal.RelayedFamilies.Select(f => f.Name).Append(InitialLoadSignal.TopLevel.Name));

    /// <summary>
    /// Single makes the lookup fail if two families share a name, which would otherwise test one of
    /// them twice.
    /// </summary>
    private static StageSignalFamily Find(string name)
        => InitialLoadSignal.RelayedFamilies.Append(InitialLoadSignal.TopLevel).Single(f => f.Name == name);

    [Theory]
    [MemberData(nameof(Families))]
    public void A_family_declares_its_five_signals_and_each_reaches_its_own_listener(string name)
    {
        var family = Find(name);
        using var context = Context.CreateRoot("scene", [new ActionInstaller(family.Declare)]);
        var bus = context.Signals;
        // One list takes the calls of all five listeners, so a crossed, missing or doubled
        // delivery changes the sequence compared at the end.
        var heard = new List<string>();
        var notifier = new ProgressNotifier(2, 1, "half");
        var error = new InitialLoadError(new Exception("x"));
        family.SubscribeStart(bus, () => heard.Add("start"));
        // Compared by reference, because a listener must get the very object that was fired and
        // not an equal copy.
        family.SubscribeProgress(bus, n => heard.Add(ReferenceEquals(n, notifier) ? "progress" : "another notifier"));
        family.SubscribeSuccess(bus, () => heard.Add("success"));
        family.SubscribeError(bus, e => heard.Add(ReferenceEquals(e, error) ? "error" : "another error"));
        family.SubscribeEnd(bus, () => heard.Add("end"));

        family.FireStart(bus);
        family.FireProgress(bus, notifier);
        family.FireSuccess(bus);
        family.FireError(bus, error);
        family.FireEnd(bus);

        Assert.Equal(["start", "progress", "success", "error", "end"], heard);
    }

    [Fact]
    public void Families_are_told_apart_by_their_types()
    {
        // Two families are declared and a third is left out on purpose, for the last assertion.
        using var context = Context.CreateRoot("scene",
            [new ActionInstaller(InitialLoadSignal.PatchSystemSignal.Family.Declare), new ActionInstaller(InitialLoadSignal.CheckLoginSystemSignal.Family.Declare)]);
        var patch = 0;
        InitialLoadSignal.PatchSystemSignal.Family.SubscribeStart(context.Signals, () => patch++);

        InitialLoadSignal.CheckLoginSystemSignal.Family.FireStart(context.Signals);

        // Were the start signals of both families one type, firing the log-in's would have raised
        // this to 1.
        Assert.Equal(0, patch);
        // Firing a signal of an undeclared family throws instead of passing unheard, so a
        // forgotten declaration shows up at once.
        Assert.Throws<SignalNotDeclaredException>(() => InitialLoadSignal.AnnouncementSystemSignal.Family.FireStart(context.Signals));
    }
}
