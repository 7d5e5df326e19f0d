namespace ApexDrive.AdsSdk;

/// <summary>The wall clock the ad controllers judge ad age by (tests pass their own).</summary>
public interface IAdClock
{
    DateTime UtcNow { get; }
}

/// <summary>The system's clock.</summary>
public sealed class SystemAdClock : IAdClock
{
    public static readonly SystemAdClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock moved by hand.</summary>
public sealed class ManualAdClock(DateTime start) : IAdClock
{
    public DateTime UtcNow { get; set; } = start;
    public void Advance(TimeSpan by) => UtcNow += by;
}
