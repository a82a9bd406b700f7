using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Base of application-wide components reached through <see cref="Instance"/>: the one found in the loaded scenes,
/// or one created on first use and kept across scene changes. Each world has its own instance. Once the application
/// is quitting nothing more is found or created.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private sealed class State
    {
        public readonly object Lock = new();
        public T? Instance;
    }

    // Per world, so that worlds running side by side (tests) never see each other's instance.
    private static readonly ConditionalWeakTable<World, State> States = new();

    private static string TypeName => typeof(T).FullName ?? typeof(T).Name;

    /// <summary>The world's instance of <typeparamref name="T"/>, or null once the application is quitting.</summary>
    public static T? Instance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Only quitting ends the service: a destroyed duplicate or a scene-found instance going with its scene does not.
        if (world.IsQuitting || world.IsDisposed)
        {
            world.Log.Warning("[Singleton] Instance '" + TypeName + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }

        var state = States.GetValue(world, static _ => new State());
        lock (state.Lock)
        {
            if (state.Instance is { IsDestroyed: false } alive) return alive;

            state.Instance = world.FindFirst<T>();
            if (world.FindAll<T>().Count(static c => c.GameObject.ActiveInHierarchy) > 1)
            {
                world.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                return state.Instance;
            }

            if (state.Instance is null)
            {
                var go = world.CreateObject("");
                state.Instance = go.AddComponent<T>();
                go.Name = "(singleton) " + TypeName;
                world.DontDestroyOnLoad(go);
                LogDevelopment(world, "[Singleton] An instance of " + TypeName + " is needed in the scene, so '" + go.Name + "' was created with DontDestroyOnLoad.");
            }
            else
            {
                LogDevelopment(world, "[Singleton] Using instance already created: " + state.Instance.GameObject.Name);
            }
            return state.Instance;
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private static void LogDevelopment(World world, string line) => world.Log.Info(line);
}
