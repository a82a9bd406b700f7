namespace Lunaveils.Game.Tests.Foundation;

/// <summary>A fixed clock in a device time zone of the test's choosing.</summary>
internal sealed class FakeClock(DateTime utcNow, TimeSpan zoneOffset) : TimeProvider
{
    private readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("test", zoneOffset, "test", "test");

    public FakeClock(DateTime utcNow, double offsetHours) : this(utcNow, TimeSpan.FromHours(offsetHours)) { }

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc));

    public override TimeZoneInfo LocalTimeZone => _zone;
}
