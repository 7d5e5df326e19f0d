namespace ApexDrive.Game.Content.Tracks;

/// <summary>The landscape a track runs through; it picks the palette, the terrain shape and the scenery.</summary>
public enum TrackEnvironment
{
    /// <summary>Green hills with conifers and broadleaf trees.</summary>
    Forest = 0,
    /// <summary>Sand, dunes, rocks and cacti.</summary>
    Desert = 1,
    /// <summary>Snowy mountains, pines and snowbanks.</summary>
    Snow = 2,
}
