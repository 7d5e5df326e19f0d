namespace ApexDrive.RoomCluster;

/// <summary>How often nodes report and how soon silence counts as gone.</summary>
public static class DirectoryTiming
{
    /// <summary>A node beats and reports all its rooms this often.</summary>
    public static readonly TimeSpan Beat = TimeSpan.FromSeconds(1);

    /// <summary>A node (and every room it reported) not heard of for this long is taken for gone.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(5);

    /// <summary>A seat handed out is kept this long for its player to arrive (the ticket's lifetime too).</summary>
    public static readonly TimeSpan SeatHeld = TimeSpan.FromSeconds(10);
}
