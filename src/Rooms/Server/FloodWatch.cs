namespace ApexDrive.Rooms.Server;

/// <summary>
/// Counts connection requests that never became connections: challenges whose token never came back, tokens forged
/// or out of date, requests over an address's limit. <see cref="Report"/> gives at most one line a second, and only
/// when the server is being flooded.
/// </summary>
internal sealed class FloodWatch
{
    private const int Slots = 4;
    private readonly int[] issued = new int[Slots], echoed = new int[Slots];
    private readonly uint[] slotSecond = new uint[Slots];
    private readonly int threshold;
    private int badTokens, overLimit;
    private uint reportedSecond;

    public FloodWatch(int threshold) => this.threshold = threshold;

    /// <summary>A challenge was sent in second <paramref name="second"/>.</summary>
    public void Challenged(uint second) => issued[Slot(second)]++;

    /// <summary>A token made in second <paramref name="issuedSecond"/> came back.</summary>
    public void Answered(uint issuedSecond)
    {
        int i = (int)(issuedSecond % Slots);
        if (slotSecond[i] == issuedSecond) echoed[i]++;
    }

    /// <summary>A request came with a token this server did not make for that address, or made too long ago.</summary>
    public void BadToken() => badTokens++;

    /// <summary>A request was refused because its address holds as many connections as one may.</summary>
    public void OverLimit() => overLimit++;

    /// <summary>
    /// Called often; once a second it looks at the challenges of two seconds ago (a real client answers within a
    /// round trip) and returns a line for the log when the requests that came to nothing reach the threshold.
    /// </summary>
    public string? Report(uint now, int perAddressLimit)
    {
        if (now < 3 || now - 2 <= reportedSecond) return null;
        uint second = now - 2;
        reportedSecond = second;
        int i = (int)(second % Slots);
        int unanswered = slotSecond[i] == second ? issued[i] - echoed[i] : 0;
        int bad = badTokens, over = overLimit;
        badTokens = overLimit = 0;
        if (unanswered + bad + over < threshold) return null;
        var line = $"room server: being flooded: {unanswered} connection requests in one second never answered the server's challenge";
        if (bad > 0) line += $", {bad} came with a forged or stale token";
        if (over > 0) line += $", {over} came from addresses that hold their {perAddressLimit} connections already";
        return line + "; none of them holds a connection slot";
    }

    private int Slot(uint second)
    {
        int i = (int)(second % Slots);
        if (slotSecond[i] != second)
        {
            slotSecond[i] = second;
            issued[i] = 0;
            echoed[i] = 0;
        }
        return i;
    }
}
