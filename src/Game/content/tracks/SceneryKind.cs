namespace ApexDrive.Game.Content.Tracks;

/// <summary>The kinds of object scattered around a track.</summary>
public enum SceneryKind
{
    /// <summary>A tall, layered evergreen.</summary>
    Conifer,
    /// <summary>A round-crowned leafy tree.</summary>
    Broadleaf,
    /// <summary>A boulder.</summary>
    Rock,
    /// <summary>A branching cactus.</summary>
    Cactus,
    /// <summary>A low sand ridge.</summary>
    Dune,
    /// <summary>An evergreen with snow on its tiers.</summary>
    SnowyPine,
    /// <summary>A drift of piled snow.</summary>
    Snowbank,
    /// <summary>A flat-topped rock butte far from the road, seen from across the map.</summary>
    Mesa,
}
