using System.Reflection;
using System.Runtime.CompilerServices;
using Autofac;
using Autofac.Builder;
using Autofac.Core;

namespace Lunaveils.Engine.DI;

/// <summary>
/// Makes a bound type through its constructor by plain reflection, chosen as the container library chooses it: the
/// public constructor with the most parameters that can all be filled, each by a value given to the resolve, a binding
/// of its type, or its default. The library's own activator compiles every constructor call before its first use, which
/// costs far more than the one call a single-instance binding makes.
/// </summary>
internal static class ConstructorActivator
{
    /// <summary>
    /// Whether this activator makes the type; others (required members, pointer or by-reference parameters, no public
    /// constructor) are left to the library's activator and its own rules and messages.
    /// </summary>
    public static bool Handles(Type type)
    {
        if (type.IsAbstract || type.ContainsGenericParameters) return false;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsDefined(typeof(RequiredMemberAttribute), inherit: false)) return false;
        }
        var constructors = type.GetConstructors();
        if (constructors.Length == 0) return false;
        foreach (var constructor in constructors)
        {
            foreach (var parameter in constructor.GetParameters())
            {
                if (parameter.ParameterType.IsByRef || parameter.ParameterType.IsPointer) return false;
            }
        }
        return true;
    }

    /// <summary>A registration of <paramref name="type"/> made by <see cref="Make"/>, added to the builder in call order.</summary>
    public static IRegistrationBuilder<object, SimpleActivatorData, SingleRegistrationStyle> Register(ContainerBuilder builder, Type type)
    {
        var registration = RegistrationBuilder.ForDelegate(type, (context, given) => Make(type, context, given));
        registration.RegistrationData.DeferredCallback = builder.RegisterCallback(components => RegistrationBuilder.RegisterSingleComponent(components, registration));
        return registration;
    }

    internal static object Make(Type type, IComponentContext context, IEnumerable<Parameter> given)
    {
        var supplied = given as Parameter[] ?? given.ToArray();
        ConstructorInfo? chosen = null;
        object?[]? arguments = null;
        var tied = false;
        foreach (var constructor in type.GetConstructors())
        {
            var parameters = constructor.GetParameters();
            if (arguments is not null && parameters.Length < arguments.Length) continue;
            var filled = Fill(parameters, supplied, context);
            if (filled is null) continue;
            if (arguments is not null && parameters.Length == arguments.Length)
            {
                tied = true;
                continue;
            }
            chosen = constructor;
            arguments = filled;
            tied = false;
        }
        if (chosen is null)
            throw new DependencyResolutionException($"None of the constructors of {type.FullName} can be filled with what is bound.");
        if (tied)
            throw new DependencyResolutionException($"{type.FullName} has more than one constructor of {arguments!.Length} parameters that can be filled; which one to call is unclear.");
        // The values are asked for only once the constructor is chosen, as the library does.
        var values = new object?[arguments!.Length];
        for (var i = 0; i < values.Length; i++) values[i] = arguments[i] is Func<object?> value ? value() : arguments[i];
        return chosen.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, values, culture: null);
    }

    // Each parameter's value as a function to call, or Type.Missing for its default; null when one cannot be filled.
    private static object?[]? Fill(ParameterInfo[] parameters, Parameter[] supplied, IComponentContext context)
    {
        var filled = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            Func<object?>? value = null;
            foreach (var candidate in supplied)
            {
                if (candidate.CanSupplyValue(parameter, context, out value)) break;
            }
            if (value is not null)
            {
                filled[i] = value;
                continue;
            }
            var service = parameter.ParameterType;
            if (context.IsRegistered(service))
            {
                filled[i] = (Func<object?>)(() => context.Resolve(service));
                continue;
            }
            if (!parameter.HasDefaultValue) return null;
            filled[i] = Type.Missing;
        }
        return filled;
    }
}
