/*
 * Checks the catalogue of application-wide signals that GlobalSignalsInstaller declares on a
 * project context's signal bus. One test compares the declared list with the signal types found by
 * reflection, and a theory then fires a sample of each declared type. For the theory, MakeSample
 * builds a signal from generated constructor arguments, FireAndCatch sends it through the bus, and
 * the test compares what arrived with what was passed in. The remaining tests fix the rules around
 * the bus: a declared signal may have no listeners, an undeclared one throws, and null or empty
 * payload parts are delivered as they are.
 */
using System.Reflection;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Lunaveils.Game.Tests.Foundation;

public sealed class GlobalSignalsTests
{
    // The level and estate holders also carry their scenes' own families; only one signal of each is application-wide.
    private static readonly Type[] Holders = [typeof(GlobalSignal), typeof(PeriodicChallengeSignal)];

    /// <summary>
    /// The global installer is put first and a test's own installers follow it, so a test can add
    /// declarations that the catalogue leaves out.
    /// </summary>
    private static Context CreateProject(params Installer[] more)
        => Context.CreateRoot("project", [new GlobalSignalsInstaller(), .. more]);

    /// <summary>
    /// Feeds the theory from the installer's own list, so a newly declared signal gets its delivery
    /// case without an edit here.
    /// </summary>
    public static TheoryData<Type> Signals() => new(GlobalSignalsInstaller.SignalTypes);

    [Fact]
    public void Installer_declares_the_whole_application_wide_catalogue_once()
    {
        var declared = GlobalSignalsInstaller.SignalTypes;
        // The total is the sum of the four counts below, 53 + 7 + 1 + 1 = 62, plus
        // IAPSuccessSignal, which none of those four holders declares. Adding or removing a signal
        // means changing the total and its holder's count together.
        Assert.Equal(63, declared.Count);
        Assert.Equal(declared.Count, declared.Distinct().Count());

        // Every signal nested in the holders is declared, except the one the analytics installer owns and the level
        // signals of MatchThreeSignal, which the level scene declares.
        var nested = Holders.SelectMany(h => h.GetNestedTypes()).Where(t => t.Name.EndsWith("Signal") || t.Name.EndsWith("Singal"))
            .Append(typeof(IAPSuccessSignal))
            .Append(typeof(MatchThreeSignal.EndPlaySignal))
            .Append(typeof(EnvironmentSignal.ChangeDecorationSignal))
            .Where(t => t != typeof(GlobalSignal.AnalyticsEventFireSignal))
            .Where(t => t.DeclaringType != typeof(MatchThreeSignal) || t == typeof(MatchThreeSignal.EndPlaySignal))
            .ToHashSet();
        // Both sides are sorted by full name because the set has no order of its own and
        // Assert.Equal compares sequences position by position.
        Assert.Equal(nested.OrderBy(t => t.FullName), declared.OrderBy(t => t.FullName));

        Assert.Equal(53, declared.Count(t => t.DeclaringType == typeof(GlobalSignal)));
        Assert.Equal(7, declared.Count(t => t.DeclaringType == typeof(PeriodicChallengeSignal)));
        Assert.Equal(1, declared.Count(t => t.DeclaringType == typeof(EnvironmentSignal)));
        Assert.Equal(1, declared.Count(t => t.DeclaringType == typeof(MatchThreeSignal)));
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void Every_declared_signal_reaches_its_listener_with_the_payload_unchanged(Type signalType)
    {
        using var project = CreateProject();
        var (signal, arguments) = MakeSample(signalType);

        // The signal type is known only at run time, so the generic helper is closed over it by
        // reflection. FireAndCatch is private and static, and without both binding flags GetMethod
        // would return null.
        var received = (object?)typeof(GlobalSignalsTests).GetMethod(nameof(FireAndCatch), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(signalType).Invoke(null, [project.Signals, signal]);

        // The very same instance must arrive, so signals have to be reference types; a struct
        // would be boxed anew on its way and fail here.
        Assert.Same(signal, received);
        foreach (var (name, value) in arguments)
        {
            // Constructor parameters are matched to properties by exact, case-sensitive name, as
            // in a positional record. A signal whose property is named differently from its
            // parameter fails here.
            var actual = signalType.GetProperty(name)!.GetValue(received);
            // Value types come back from reflection in a new box, so they are compared by value,
            // as strings are. Other objects, such as the booster list, must be the same instance.
            if (value is not null && !value.GetType().IsValueType && value is not string) Assert.Same(value, actual);
            else Assert.Equal(value, actual);
        }
    }

    [Fact]
    public void Signals_without_listeners_fire_without_effect()
    {
        // The global installer does not declare the analytics signal, so the test declares it
        // itself; otherwise the last Fire below would throw.
        using var project = CreateProject(new ActionInstaller(b => b.DeclareSignal<GlobalSignal.AnalyticsEventFireSignal>()));

        project.Signals.Fire(new GlobalSignal.OnApplicationQuitSignal());
        project.Signals.Fire(new GlobalSignal.MaxLevelReachedSignal());
        project.Signals.Fire(new GlobalSignal.AnalyticsEventFireSignal("level_start"));

        Assert.Equal(0, project.Signals.ListenerCount<GlobalSignal.OnApplicationQuitSignal>());
    }

    [Fact]
    public void Analytics_event_signal_is_left_to_the_analytics_installer()
    {
        using var project = CreateProject();

        Assert.False(project.Signals.IsDeclared<GlobalSignal.AnalyticsEventFireSignal>());
        // Firing an undeclared signal is an error, unlike firing a declared one that nobody
        // listens to.
        Assert.Throws<SignalNotDeclaredException>(() => project.Signals.Fire(new GlobalSignal.AnalyticsEventFireSignal("x")));
    }

    [Fact]
    public void Play_request_may_carry_no_boosters_and_an_empty_state_id()
    {
        using var project = CreateProject();
        GlobalSignal.PlayerPlayMatchThreeSignal? received = null;
        // The subscription lives until the end of the test because the using declaration disposes
        // it only there.
        using var _ = project.Signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(s => received = s);
        var level = new LevelContentData { levelName = "Level 1", levelContent = "{}" };

        project.Signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(level, null, ""));

        Assert.NotNull(received);
        Assert.Same(level, received.LevelContent);
        Assert.Null(received.Boosters);
        Assert.Equal("", received.StateId);
    }

    private static T FireAndCatch<T>(SignalBus bus, T signal)
    {
        var received = new List<T>();
        // Subscribe returns a disposable that ends the subscription when this statement finishes.
        // A second delivery from the next Fire would put two items in the list and make
        // Assert.Single fail.
        using (bus.Subscribe<T>(received.Add)) bus.Fire(signal);
        bus.Fire(signal); // after unsubscribing nothing more arrives
        return Assert.Single(received);
    }

    /// <summary>An instance built through the payload constructor with distinct, non-default values.</summary>
    private static (object Signal, List<(string Name, object? Value)> Arguments) MakeSample(Type signalType)
    {
        // The constructor with the most parameters is taken as the payload constructor, so a
        // parameterless one is used only when there is nothing longer.
        var ctor = signalType.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
        var args = new List<(string, object?)>();
        // ToArray runs the lazy query at once, which also fills args. The names and values are
        // therefore complete, and in parameter order, before the constructor is invoked.
        var values = ctor.GetParameters().Select((p, i) =>
        {
            var value = SampleValue(p.ParameterType, i);
            args.Add((p.Name!, value));
            return value;
        }).ToArray();
        return (ctor.Invoke(values), args);
    }

    /// <summary>
    /// The position keeps two ints or two strings of one signal apart: parameters 0 and 1 become
    /// 1000 and 1001, so a constructor that swaps them is caught.
    /// </summary>
    private static object SampleValue(Type type, int position)
    {
        if (type == typeof(int)) return 1000 + position;
        if (type == typeof(bool)) return true;
        if (type == typeof(string)) return "text-" + position;
        // GetValues sorts by unsigned value, so the last one differs from the zero default
        // whenever the enum has a non-zero member.
        if (type.IsEnum) return Enum.GetValues(type).Cast<object>().Last();
        if (type == typeof(List<BoosterData>)) return new List<BoosterData> { new() };
        // Other types need a public parameterless constructor if they are classes; without one
        // this throws and the case fails.
        return Activator.CreateInstance(type)!;
    }
}
