using System.Collections.Concurrent;
using System.Reflection;
using Autofac.Core.Activators.Reflection;

namespace Lunaveils.Engine.DI;

/// <summary>
/// Compiles the constructor calls of bound types on a pool thread while the installers still run, into the container
/// library's own cache, so that the build finds them made. A constructor that fails here is left to the build, which
/// meets the same failure and reports it as usual.
/// </summary>
internal sealed class ConstructorPreparer
{
    private readonly BlockingCollection<Type> _types = new();
    private readonly Task _worker;

    public ConstructorPreparer()
    {
        _worker = Task.Run(Drain);
    }

    public void Add(Type type)
    {
        if (!_types.IsAddingCompleted) _types.Add(type);
    }

    /// <summary>Prepares what is left on this thread and the worker together, and returns once both are done.</summary>
    public void Finish()
    {
        _types.CompleteAdding();
        Drain();
        _worker.GetAwaiter().GetResult();
        _types.Dispose();
    }

    private void Drain()
    {
        foreach (var type in _types.GetConsumingEnumerable())
        {
            foreach (var constructor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                try
                {
                    _ = new ConstructorBinder(constructor);
                }
                catch (Exception)
                {
                    // Met again, and reported, by the build.
                }
            }
        }
    }
}
