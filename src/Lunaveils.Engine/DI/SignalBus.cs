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
        // Listeners added meanwhile come after the count taken here; removed ones are skipped.
        var subs = channel.Subscriptions;
        var count = channel.Count;
        channel.Firing++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var sub = subs[i];
                if (sub.Active) ((Subscription<T>)sub).Invoke(signal);
            }
        }
        finally
        {
            if (--channel.Firing == 0) channel.Compact();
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

    public int ListenerCount<T>()
    {
        var channel = Require(typeof(T));
        var count = 0;
        for (var i = 0; i < channel.Count; i++)
        {
            if (channel.Subscriptions[i].Active) count++;
        }
        return count;
    }

    private Channel? Find(Type type)
    {
        for (var bus = this; bus is not null; bus = bus._parent)
            if (bus._channels.TryGetValue(type, out var channel)) return channel;
        return null;
    }

    private Channel Require(Type type) => Find(type) ?? throw new SignalNotDeclaredException(type, _context);

    /// <summary>
    /// The listeners of one signal in subscription order. The array is changed in place, never while a fire walks it:
    /// a removal during a fire only marks the listener, and the gaps close when the last fire ends.
    /// </summary>
    private sealed class Channel
    {
        public SubscriptionBase[] Subscriptions = [];
        public int Count;
        public int Firing;
        private bool _gaps;

        public void Add(SubscriptionBase sub)
        {
            if (Count == Subscriptions.Length)
            {
                // A fire in progress keeps walking the old array.
                var grown = new SubscriptionBase[Math.Max(4, Count * 2)];
                Array.Copy(Subscriptions, grown, Count);
                Subscriptions = grown;
            }
            Subscriptions[Count++] = sub;
        }

        public bool Remove(object key)
        {
            for (var i = 0; i < Count; i++)
            {
                var sub = Subscriptions[i];
                if (!sub.Active || !Equals(sub.Key, key)) continue;
                Detach(sub);
                return true;
            }
            return false;
        }

        public void Detach(SubscriptionBase sub)
        {
            if (!sub.Active) return;
            sub.Active = false;
            _gaps = true;
            if (Firing == 0) Compact();
        }

        public void Compact()
        {
            if (!_gaps) return;
            _gaps = false;
            var kept = 0;
            for (var i = 0; i < Count; i++)
            {
                if (Subscriptions[i].Active) Subscriptions[kept++] = Subscriptions[i];
            }
            Array.Clear(Subscriptions, kept, Count - kept);
            Count = kept;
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
