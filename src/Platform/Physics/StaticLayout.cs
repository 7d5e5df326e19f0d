using System.Runtime.CompilerServices;
using Jitter2;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// A count, per physics world, of the times its static bodies came, went or were moved by code: what was gathered
/// about the statics near a place still holds while it has not changed.
/// </summary>
public static class StaticLayout
{
    static readonly ConditionalWeakTable<World, StrongBox<int>> Changes = new();

    /// <summary>The count for <paramref name="world"/> (zero until one of its statics changes).</summary>
    public static int Version(World world) => Changes.TryGetValue(world, out var box) ? box.Value : 0;

    /// <summary>Notes that a static body of <paramref name="world"/> came, went or moved.</summary>
    public static void Changed(World world) => Changes.GetOrCreateValue(world).Value++;
}
