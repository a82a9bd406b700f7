using R3;

namespace Lunaveils.Engine.DI;

public sealed class SignalNotDeclaredException(Type signal, string context)
    : Exception($"Signal {signal.FullName} is not declared in container '{context}' or any of its parents.");

/// <summary>
/// Typed signals of one container. Firing calls every listener synchronously in subscription order;
/// a listener added or removed during a fire takes effect from the next fire. Signals not declared
/// here are handed to the parent container's bus.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<Type, Channel> _channels = new();
    private readonly SignalBus? _parent;
    private readonly string _context;

    internal SignalBus(IEnumerable<Type> declared, SignalBus? parent, string context)
    {
        _parent = parent;
        _context = context;
        foreach (var type in declared) _channels[type] = new Channel();
    }

    public bool IsDeclared<T>() => Find(typeof(T)) is not null;

    public void Fire<T>(T signal)
    {
        var channel = Require(typeof(T));
        var subs = channel.Subscriptions;
        for (var i = 0; i < subs.Length; i++)
        {
            var sub = subs[i];
            if (sub.Active) ((Subscription<T>)sub).Invoke(signal);
        }
    }

    public void Fire<T>() where T : new() => Fire(new T());

    /// <summary>Subscribes a listener; disposing the result unsubscribes it.</summary>
    public IDisposable Subscribe<T>(Action<T> listener)
    {
        var channel = Require(typeof(T));
        var sub = new Subscription<T>(channel, listener, listener);
        channel.Add(sub);
        return sub;
    }

    public IDisposable Subscribe<T>(Action listener)
    {
        var channel = Require(typeof(T));
        var sub = new Subscription<T>(channel, _ => listener(), listener);
        channel.Add(sub);
        return sub;
    }

    public void Unsubscribe<T>(Action<T> listener)
    {
        if (!TryUnsubscribe(listener))
            throw new InvalidOperationException($"Listener is not subscribed to {typeof(T).Name}.");
    }

    public void Unsubscribe<T>(Action listener)
    {
        if (!TryUnsubscribe<T>(listener))
            throw new InvalidOperationException($"Listener is not subscribed to {typeof(T).Name}.");
    }

    public bool TryUnsubscribe<T>(Action<T> listener) => Require(typeof(T)).Remove(listener);

    public bool TryUnsubscribe<T>(Action listener) => Require(typeof(T)).Remove(listener);

    /// <summary>The signal as a stream; each subscriber of the stream is one listener.</summary>
    public Observable<T> GetStream<T>()
    {
        Require(typeof(T));
        return Observable.Create<T, SignalBus>(this, static (observer, bus) => bus.Subscribe<T>(observer.OnNext));
    }

    public int ListenerCount<T>() => Require(typeof(T)).Subscriptions.Count(s => s.Active);

    private Channel? Find(Type type)
    {
        for (var bus = this; bus is not null; bus = bus._parent)
            if (bus._channels.TryGetValue(type, out var channel)) return channel;
        return null;
    }

    private Channel Require(Type type) => Find(type) ?? throw new SignalNotDeclaredException(type, _context);

    private sealed class Channel
    {
        public SubscriptionBase[] Subscriptions = [];

        public void Add(SubscriptionBase sub) => Subscriptions = [.. Subscriptions, sub];

        public bool Remove(object key)
        {
            var subs = Subscriptions;
            for (var i = 0; i < subs.Length; i++)
            {
                if (!subs[i].Active || !Equals(subs[i].Key, key)) continue;
                Detach(subs[i]);
                return true;
            }
            return false;
        }

        public void Detach(SubscriptionBase sub)
        {
            if (!sub.Active) return;
            sub.Active = false;
            Subscriptions = Subscriptions.Where(s => s != sub).ToArray();
        }
    }

    private abstract class SubscriptionBase(Channel channel, object key) : IDisposable
    {
        public bool Active = true;
        public object Key { get; } = key;
        public void Dispose() => channel.Detach(this);
    }

    private sealed class Subscription<T>(Channel channel, Action<T> action, object key) : SubscriptionBase(channel, key)
    {
        public void Invoke(T signal) => action(signal);
    }
}
