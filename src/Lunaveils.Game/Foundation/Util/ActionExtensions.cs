namespace Quenlo;

public static class ActionExtensions
{
    /// <summary>Calls the action when it is set.</summary>
    public static void SafeInvokeCallback(this Action? action) => action?.Invoke();

    /// <summary>Calls the action with the value when it is set.</summary>
    public static void SafeInvokeCallback<T>(this Action<T>? action, T value) => action?.Invoke(value);
}
