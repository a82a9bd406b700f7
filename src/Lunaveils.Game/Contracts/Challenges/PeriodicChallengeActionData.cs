namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a periodic-challenge announcement: the challenge, when it ends, and its three banners.</summary>
public class PeriodicChallengeActionData : ActionData
{
    public PeriodicChallengeData periodicChallengeData { get; set; } = new();

    public DateTime expiryDate { get; set; }

    /// <summary>Banner while the challenge runs.</summary>
    public string startImageURL { get; set; } = "";

    /// <summary>Banner once its last level is won.</summary>
    public string endImageURL { get; set; } = "";

    /// <summary>Banner once its time has run out.</summary>
    public string expiryImageURL { get; set; } = "";

    /// <summary><see cref="expiryDate"/> in the device's local time; a UTC date or one without a zone is taken as UTC.</summary>
    public DateTime ExpiryDate => ExpiryDateIn(TimeZoneInfo.Local);

    /// <summary><see cref="ExpiryDate"/> for a device in <paramref name="zone"/>.</summary>
    public DateTime ExpiryDateIn(TimeZoneInfo zone) => expiryDate.Kind == DateTimeKind.Local
        ? expiryDate
        : TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(expiryDate, DateTimeKind.Utc), zone);

    /// <summary>The time left until the challenge ends, on that clock's local time.</summary>
    public TimeSpan GetRemaningTime(TimeProvider clock) => ExpiryDateIn(clock.LocalTimeZone) - clock.GetLocalNow().DateTime;

    public bool IsDateValid(TimeProvider clock) => GetRemaningTime(clock) > TimeSpan.Zero;

    public override string ToString() => $"periodicChallengeData: {periodicChallengeData}\nexpiryDate: {expiryDate:O}";
}
