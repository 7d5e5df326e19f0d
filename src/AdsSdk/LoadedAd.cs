namespace ApexDrive.AdsSdk;

/// <summary>An ad the network delivered: the unit it was asked for and when it arrived.</summary>
public sealed record LoadedAd(string UnitId, DateTime LoadedAtUtc);
