using Lunaveils.Engine.DI;

namespace Lunaveils.Engine.Tests.DI;

/// <summary>How the container picks and calls a bound type's constructor, and what comes out when it cannot.</summary>
public class ConstructorActivationTests
{
    public interface IBound;

    public sealed class Bound : IBound;

    public sealed class Unbound;

    public enum Shade { Light, Dark }

    // The widest constructor that can be filled is the one called; one that needs an unbound type is passed over.
    public sealed class Widest
    {
        public Widest() => Called = "none";
        public Widest(IBound bound) => Called = "bound";
        public Widest(IBound bound, Unbound unbound) => Called = "unbound";
        public string Called { get; }
    }

    // An unbound parameter with a default takes it; a bound one takes the binding over its default.
    public sealed class Defaults(IBound bound, int count = 7, Shade shade = Shade.Dark, string? name = null, Unbound? missing = null, List<string>? bound2 = null)
    {
        public string Said => $"{bound is not null} {count} {shade} {name ?? "null"} {missing is null} {bound2?.Count}";
    }

    // The container's own kinds of parameter: a factory, a later value and every binding of a type.
    public sealed class Related(Func<IBound> factory, Lazy<Bound> later, IEnumerable<IBound> all)
    {
        public string Said => $"{factory() is Bound} {later.Value is Bound} {all.Count()}";
    }

    public sealed class Tied
    {
        public Tied(IBound bound) { }
        public Tied(Bound bound) { }
    }

    public sealed class Faulty
    {
        public Faulty(IBound bound) => throw new InvalidOperationException("constructor broke");
    }

    public sealed class WithRequired
    {
        public required IBound Bound { get; init; }
    }

    private static Context Root(Action<Binder> extra) => Context.CreateRoot("root", [new ActionInstaller(b =>
    {
        b.Bind<IBound, Bound>();
        b.BindInstance(new List<string> { "a", "b" });
        extra(b);
    })]);

    [Fact]
    public void The_widest_constructor_that_can_be_filled_is_called_with_bindings_defaults_and_relations()
    {
        using var root = Root(b =>
        {
            b.Bind<Bound>();
            b.Bind<Widest>();
            b.Bind<Defaults>();
            b.Bind<Related>();
        });

        Assert.Equal("bound", root.Resolve<Widest>().Called);
        Assert.Equal("True 7 Dark null True 2", root.Resolve<Defaults>().Said);
        Assert.Equal("True True 1", root.Resolve<Related>().Said);
        Assert.Same(root.Resolve<Defaults>(), root.Resolve<Defaults>());
    }

    [Fact]
    public void A_constructors_own_fault_comes_out_as_it_is_and_two_equally_wide_ones_are_refused()
    {
        using var root = Root(b =>
        {
            b.Bind<Bound>();
            b.Bind<Faulty>();
            b.Bind<Tied>();
        });

        var fault = Assert.ThrowsAny<Exception>(() => root.Resolve<Faulty>());
        var inner = fault;
        while (inner.InnerException is not null)
        {
            Assert.IsNotType<System.Reflection.TargetInvocationException>(inner);
            inner = inner.InnerException;
        }
        Assert.Equal("constructor broke", Assert.IsType<InvalidOperationException>(inner).Message);

        var tied = Assert.ThrowsAny<Exception>(() => root.Resolve<Tied>());
        Assert.Contains("more than one constructor", tied.ToString());
    }

    [Fact]
    public void A_type_with_required_members_gets_them_filled_from_the_bindings()
    {
        using var root = Root(b => b.Bind<WithRequired>());

        Assert.Same(root.Resolve<IBound>(), root.Resolve<WithRequired>().Bound);
    }
}
