using System.Net;
using System.Net.Sockets;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// How many calls the back-end takes from whom. A call whose gamer credentials are verified counts against that
/// gamer's own budget, so players behind one shared address never spend each other's; everything else (log-ins,
/// the identity provider, calls without credentials or with wrong ones) counts against the caller's address. The
/// claimed id of a call is never trusted before its secret is checked, and calls that make accounts or identities
/// always count by address, whoever they name. Budgets refill continuously over a minute. The counts are per
/// process: a limit protects the process, it holds no player state.
/// </summary>
public sealed class RequestBudgets
{
    private readonly BucketTable _addresses;
    private readonly BucketTable _gamers;

    public RequestBudgets(BackendOptions options, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.PublicRequestsPerMinute);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.GamerRequestsPerMinute);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxRateBuckets);
        _addresses = new BucketTable(options.PublicRequestsPerMinute, options.MaxRateBuckets, clock);
        _gamers = new BucketTable(options.GamerRequestsPerMinute, options.MaxRateBuckets, clock);
    }

    /// <summary>How many address budgets are held now; at most the options' <see cref="BackendOptions.MaxRateBuckets"/>.</summary>
    public int AddressBuckets => _addresses.Count;

    /// <summary>How many gamer budgets are held now; only verified gamers have one.</summary>
    public int GamerBuckets => _gamers.Count;

    /// <summary>
    /// Charges the call to its verified gamer when the call is one a gamer makes for itself, else to its address.
    /// </summary>
    /// <returns>False when that budget is spent.</returns>
    public bool TryCharge(HttpContext context, string? verifiedGamerId)
        => verifiedGamerId is not null && IsGamerCall(context.Request.Path)
            ? _gamers.TryTake(verifiedGamerId)
            : _addresses.TryTake(AddressKey(context.Connection.RemoteIpAddress));

    /// <summary>
    /// The calls a logged-in gamer makes in its own name: its resume, the ping and everything under the gamer's
    /// path. Log-ins that can make an account and the identity provider are never among them.
    /// </summary>
    private static bool IsGamerCall(PathString path)
        => path.StartsWithSegments("/v1/gamer", StringComparison.OrdinalIgnoreCase)
           || path.Equals("/v1/login/resume", StringComparison.OrdinalIgnoreCase)
           || path.Equals("/v1/ping", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The budget an address counts against. An IPv6 caller holds a whole /64 network as a rule, so its budget is
    /// that network's; an IPv4 address in IPv6 form is the IPv4 address.
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null) return "?";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>
    /// Token buckets by key, at most a fixed number of them. The least recently used bucket makes room for a new
    /// one, and buckets that have refilled (which are the same as none) are dropped as calls come, so the table
    /// shrinks back after a burst of callers.
    /// </summary>
    private sealed class BucketTable(int perMinute, int capacity, TimeProvider clock)
    {
        private sealed class Bucket(string key)
        {
            public readonly string Key = key;
            public double Tokens;
            public long Stamp;
        }

        private readonly Dictionary<string, LinkedListNode<Bucket>> _byKey = new(StringComparer.Ordinal);
        private readonly LinkedList<Bucket> _byUse = new();
        private readonly double _perTick = perMinute / (60.0 * clock.TimestampFrequency);
        private readonly Lock _lock = new();

        public int Count
        {
            get
            {
                lock (_lock) return _byKey.Count;
            }
        }

        public bool TryTake(string key)
        {
            var now = clock.GetTimestamp();
            lock (_lock)
            {
                if (_byKey.TryGetValue(key, out var node))
                {
                    _byUse.Remove(node);
                    Refill(node.Value, now);
                }
                else
                {
                    if (_byKey.Count >= capacity) Drop(_byUse.Last!);
                    node = new LinkedListNode<Bucket>(new Bucket(key) { Tokens = perMinute, Stamp = now });
                    _byKey.Add(key, node);
                }
                _byUse.AddFirst(node);
                // Two at most, so a call never pays for a long sweep.
                for (var i = 0; i < 2 && _byUse.Last is { } idle && idle != node && IsFull(idle.Value, now); i++) Drop(idle);
                if (node.Value.Tokens < 1) return false;
                node.Value.Tokens -= 1;
                return true;
            }
        }

        private void Refill(Bucket bucket, long now)
        {
            // A clock that went back refills nothing and locks nobody out.
            var elapsed = Math.Max(0, now - bucket.Stamp);
            bucket.Tokens = Math.Min(perMinute, bucket.Tokens + elapsed * _perTick);
            bucket.Stamp = now;
        }

        private bool IsFull(Bucket bucket, long now) => bucket.Tokens + Math.Max(0, now - bucket.Stamp) * _perTick >= perMinute;

        private void Drop(LinkedListNode<Bucket> node)
        {
            _byUse.Remove(node);
            _byKey.Remove(node.Value.Key);
        }
    }
}
