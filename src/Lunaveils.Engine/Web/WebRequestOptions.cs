namespace Lunaveils.Engine.Web;

public sealed record WebRequestOptions
{
    public const long DefaultMaxResponseBytes = 32L * 1024 * 1024;

    public static WebRequestOptions Default { get; } = new();

    private readonly TimeSpan _timeout = TimeSpan.FromSeconds(30);
    private readonly long _maxResponseBytes = DefaultMaxResponseBytes;

    /// <summary>Whole-request limit, from the start until the last byte of the body; <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> for none.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        init
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(Timeout), value, "The time-out must be positive or infinite.");
            _timeout = value;
        }
    }

    /// <summary>Larger bodies fail with <see cref="WebErrorKind.ResponseTooLarge"/> instead of filling memory.</summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        init
        {
            if (value <= 0 || value > Array.MaxLength)
                throw new ArgumentOutOfRangeException(nameof(MaxResponseBytes), value, $"The size cap must be between 1 and {Array.MaxLength}.");
            _maxResponseBytes = value;
        }
    }

    /// <summary>Switch off for URLs that come from outside (downloaded documents) so they cannot read local files.</summary>
    public bool AllowFileUrls { get; init; } = true;

    /// <summary>What the body may take of the memory shared by every download in flight; the process's one budget unless set.</summary>
    public DownloadBudget Budget { get; init; } = DownloadBudget.Shared;
}
