namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a periodic-challenge announcement: the challenge and when it ends. Its other fields come with the live events.</summary>
public class PeriodicChallengeActionData : ActionData
{
    public PeriodicChallengeData periodicChallengeData { get; set; } = new();

    public DateTime expiryDate { get; set; }

    /// <summary><see cref="expiryDate"/> in the device's local time; a UTC date or one without a zone is taken as UTC.</summary>
    public DateTime ExpiryDate => expiryDate.Kind == DateTimeKind.Local
        ? expiryDate
        : DateTime.SpecifyKind(expiryDate, DateTimeKind.Utc).ToLocalTime();
}
