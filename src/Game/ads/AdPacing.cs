namespace ApexDrive.Game.Ads;

/// <summary>
/// How often full-screen ads may come, on top of the switches of each ad moment: at least
/// <see cref="MinSecondsBetweenAds"/> seconds of real time from the close of one full-screen ad to the next (0 lets
/// every moment show its ad), no app-open ad on the very first launch unless <see cref="AppOpenOnFirstLaunch"/>, and
/// no ad over a results card before it has been on screen <see cref="ResultsCardSeconds"/> seconds (the card's own
/// ad waits that long and is dropped when the player leaves the card first). Set by the remote ad configuration.
/// </summary>
public sealed record AdPacing
{
    /// <summary>The rule when the document does not say otherwise (also the rule of the fallback).</summary>
    public static readonly AdPacing Default = new();

    /// <summary>The largest number of seconds the document may give; a larger one is not taken.</summary>
    public const double MaxSeconds = 3600;

    public const double DefaultMinSecondsBetweenAds = 60;
    public const double DefaultResultsCardSeconds = 2;

    public double MinSecondsBetweenAds { get; init; } = DefaultMinSecondsBetweenAds;
    public bool AppOpenOnFirstLaunch { get; init; }
    public double ResultsCardSeconds { get; init; } = DefaultResultsCardSeconds;

    /// <summary>One line for the log.</summary>
    public string Describe() =>
        FormattableString.Invariant($"ad pacing: at least {MinSecondsBetweenAds:0.##} s between full-screen ads, ")
        + (AppOpenOnFirstLaunch ? "app-open ad on the first launch, " : "no app-open ad on the first launch, ")
        + FormattableString.Invariant($"results on screen {ResultsCardSeconds:0.##} s before an ad covers them");
}
