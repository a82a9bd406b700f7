/*
 * Turns each target's runtime type into a cached list of its [Inject] members, then applies that
 * list to the target in order. Every member gets its value through the shared Resolve step, which
 * returns a service, returns null for an absent optional one, or throws a BindingException. The
 * plans hold only reflection data, so they serve any scope, which is passed in on each call. A
 * failure partway leaves the members already applied filled.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Autofac;

namespace Lunaveils.Engine.DI;

/// <summary>Fills the <see cref="InjectAttribute"/> members of objects the container did not create.</summary>
public static class Injector
{
    /// <summary>
    /// Racing threads may both build a plan for a new type; GetOrAdd keeps one, and the plans are
    /// interchangeable.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> Plans = new();

    public static void Inject(object target, Resolver resolver) => Inject(target, resolver.Context);

    internal static void Inject(object target, IComponentContext scope)
    {
        foreach (var member in Plans.GetOrAdd(target.GetType(), BuildPlan))
            member.Apply(target, scope);
    }

    /// <summary>
    /// Within each type fields come first, then properties, then methods, so an [Inject] method can
    /// use the injected fields and properties of its own type.
    /// </summary>
    private static Member[] BuildPlan(Type type)
    {
        var list = new List<Member>();
        // DeclaredOnly keeps inherited members from being listed again at each level; walking the
        // chain also reaches private base members, which reflection on the derived type omits.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base members first, as a base class may rely on its own fields in a derived [Inject] method
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
                if (f.GetCustomAttribute<InjectAttribute>() is { } a) list.Add(new FieldMember(f, a));
            foreach (var p in t.GetProperties(flags))
                if (p.GetCustomAttribute<InjectAttribute>() is { } a) list.Add(new PropertyMember(p, a));
            foreach (var m in t.GetMethods(flags))
                if (m.GetCustomAttribute<InjectAttribute>() is { } a) list.Add(new MethodMember(m, a));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Optional excuses only a missing binding: one that exists but fails to resolve still throws,
    /// wrapped with the member's name.
    /// </summary>
    internal static object? Resolve(IComponentContext scope, Type type, InjectAttribute attr, string where)
    {
        try
        {
            if (attr.Id is not null)
            {
                if (scope.TryResolveKeyed(attr.Id, type, out var keyed)) return keyed;
            }
            else if (scope.TryResolve(type, out var plain)) return plain;
        }
        catch (Exception e)
        {
            throw new BindingException($"Injecting {where}: resolving {type.Name} failed: {e.Message}", e);
        }
        if (attr.Optional) return null;
        var id = attr.Id is null ? "" : $" with id '{attr.Id}'";
        throw new BindingException($"Injecting {where}: nothing is bound for {type.FullName}{id}.");
    }

    private abstract class Member
    {
        public abstract void Apply(object target, IComponentContext scope);
    }

    private sealed class FieldMember(FieldInfo field, InjectAttribute attr) : Member
    {
        public override void Apply(object target, IComponentContext scope)
        {
            var value = Resolve(scope, field.FieldType, attr, $"{field.DeclaringType!.Name}.{field.Name}");
            // An absent optional service leaves the field's current value, such as its
            // initialiser, in place.
            if (value is not null || !attr.Optional) field.SetValue(target, value);
        }
    }

    private sealed class PropertyMember(PropertyInfo prop, InjectAttribute attr) : Member
    {
        public override void Apply(object target, IComponentContext scope)
        {
            var value = Resolve(scope, prop.PropertyType, attr, $"{prop.DeclaringType!.Name}.{prop.Name}");
            if (value is not null || !attr.Optional) prop.SetValue(target, value);
        }
    }

    private sealed class MethodMember(MethodInfo method, InjectAttribute attr) : Member
    {
        private readonly ParameterInfo[] _parameters = method.GetParameters();

        public override void Apply(object target, IComponentContext scope)
        {
            var args = new object?[_parameters.Length];
            for (var i = 0; i < args.Length; i++)
            {
                var p = _parameters[i];
                // A parameter's own attribute replaces this fallback entirely, so a plain [Inject]
                // on a parameter with a default still makes it required.
                var pa = p.GetCustomAttribute<InjectAttribute>() ?? new InjectAttribute { Optional = attr.Optional || p.HasDefaultValue };
                args[i] = Resolve(scope, p.ParameterType, pa, $"{method.DeclaringType!.Name}.{method.Name}({p.Name})")
                          ?? (p.HasDefaultValue ? p.DefaultValue : null);
            }
            // Runs even when optional arguments are missing; they arrive as their default or null.
            method.Invoke(target, args);
        }
    }
}
