using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Estate;

public interface IActivatable
{
    void Activate();
}

public interface IDeactivatable
{
    void Deactivate();
}

/// <summary>
/// One entry into an estate state: made anew for every entry with that entry's arguments, activated when entered and
/// deactivated when left (then dropped). Each state ends itself by changing the state.
/// </summary>
public abstract class EnvironmentState(EnvironmentStateHandler stateHandler) : IActivatable, IDeactivatable
{
    protected EnvironmentStateHandler stateHandler { get; } = stateHandler;

    public virtual void Activate() { }

    public virtual void Deactivate() { }

    /// <summary>Never called.</summary>
    public virtual void Initialize() { }

    public virtual void Dispose() { }
}

/// <summary>
/// The estate's state machine: exactly one state at a time, every change through <c>ChangeState</c>. The new
/// state is made before the current one is left, so a state that cannot be made (an unknown value, entry arguments
/// that fit it not, a missing collaborator) leaves the estate where it was.
/// </summary>
public sealed class EnvironmentStateHandler(EnvironmentStateFactory stateFactory) : IDisposable
{
    private EnvironmentState? currentState;

    /// <summary>The state last entered; Default before the first change.</summary>
    public EnvironmentStates CurrentStateEnum { get; set; }

    /// <summary>The state before the last change; Default before the first change.</summary>
    public EnvironmentStates PrevStateEnum { get; set; }

    public EnvironmentState? CurrentState => currentState;

    /// <summary>
    /// Leaves the current state and enters <paramref name="stateEnum"/> with the entry arguments. Entering the state
    /// that is current makes a new object of it. May be called from inside a state; it runs to its end first.
    /// </summary>
    /// <exception cref="InvalidOperationException">The state cannot be made; the current state is kept.</exception>
    public void ChangeState(EnvironmentStates stateEnum, params object[] constructorArgs)
    {
        var next = stateFactory.Create(stateEnum, constructorArgs);
        currentState?.Deactivate();
        Logger.LogTemp("Change Environment State: " + stateEnum);
        PrevStateEnum = CurrentStateEnum;
        CurrentStateEnum = stateEnum;
        currentState = next;
        next.Activate();
    }

    public void ChangeState(EnvironmentStates stateEnum, List<object>? constructorArgs) => ChangeState(stateEnum, constructorArgs?.ToArray() ?? []);

    /// <summary>The scene ends: the current state is disposed (states left earlier were only deactivated).</summary>
    public void Dispose()
    {
        var state = currentState;
        currentState = null;
        state?.Dispose();
    }
}

/// <summary>Makes the state object of each entry through the estate scene's container, with the entry's arguments.</summary>
public sealed class EnvironmentStateFactory(Scene scene)
{
    private static readonly Type[] StateTypes =
    [
        typeof(EnvironmentStateDefault),
        typeof(EnvironmentStateFirstInit),
        typeof(EnvironmentStateDecorate),
        typeof(EnvironmentStateFix),
        typeof(EnvironmentStateEndDay),
        typeof(EnvironmentStateDialogue),
        typeof(EnvironmentStateDecorateEdit),
    ];

    /// <summary>
    /// A new state of the class for <paramref name="state"/>. The entry arguments go, in order, to the state's own
    /// parameters (after the handler) whose type takes them; its other parameters are injected, and an entry
    /// parameter left without an argument takes its default.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Error creating EnvironmentState: " and the value, for a value outside the states, arguments that fit no parameter, or a collaborator the container lacks.</exception>
    public EnvironmentState Create(EnvironmentStates state, params object[] constructorArgs)
    {
        if ((uint)state >= (uint)StateTypes.Length) throw new InvalidOperationException("Error creating EnvironmentState: " + (int)state);
        var type = StateTypes[(int)state];
        var container = scene.Context ?? throw new InvalidOperationException("Error creating EnvironmentState: " + state + ": the scene has no container.");
        var parameters = MatchEntryArguments(type, state, constructorArgs ?? []);
        try
        {
            return (EnvironmentState)container.Instantiate(type, parameters);
        }
        catch (BindingException e)
        {
            throw new InvalidOperationException("Error creating EnvironmentState: " + state + ": " + e.Message, e);
        }
    }

    private static Dictionary<string, object> MatchEntryArguments(Type type, EnvironmentStates state, object[] args)
    {
        var constructor = type.GetConstructors().Single();
        var candidates = constructor.GetParameters().Where(p => p.HasDefaultValue).ToList();
        var matched = new Dictionary<string, object>();
        var next = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            while (next < candidates.Count && (arg is null || !candidates[next].ParameterType.IsInstanceOfType(arg))) next++;
            if (next == candidates.Count)
                throw new InvalidOperationException($"Error creating EnvironmentState: {state}: the entry argument {i + 1} ({arg?.GetType().Name ?? "null"}) fits none of its parameters.");
            matched.Add(candidates[next].Name!, arg!);
            next++;
        }
        return matched;
    }
}
