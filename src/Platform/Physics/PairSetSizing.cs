using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// Starts the tree's set of candidate pairs small. The physics library walks every slot of that set once a step to
/// find the pairs to test, and it never makes the set smaller than 16384 slots; a race has a few dozen candidate
/// pairs (cars against the rails and road triangles around them: a three-car race holds five on average and forty
/// at its most crowded), so most of each step's broad phase went to walking empty slots. The set still grows by itself, back to the library's own size, once it holds more than half
/// of the slots given here, so nothing is lost when a scene has more pairs; only the cost of the walk changes.
/// </summary>
internal static class PairSetSizing
{
    /// <summary>Slots the set starts with: room for 256 pairs before the set grows.</summary>
    internal const int StartSlots = 512;

    static readonly FieldInfo? SetField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    // The set's type is the library's own and not public: the dependency keeps its slots field for the look-up in
    // a build compiled ahead of time.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The field is kept by the dependency above.")]
    static FieldInfo? SlotsOf(object set) => set.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Gives an empty tree's pair set <see cref="StartSlots"/> slots; does nothing to a tree that has pairs,
    /// or if the library's layout is not the one this was written for (the tree then keeps its own size).</summary>
    internal static bool Shrink(DynamicTree tree)
    {
        if (SetField == null || tree.HashSetInfo.Count != 0) return false;
        if (SetField.GetValue(tree) is not { } set || SlotsOf(set) is not { } slots) return false;
        if (slots.GetValue(set) is not Array current || current.GetType() != slots.FieldType) return false;
        slots.SetValue(set, Array.CreateInstanceFromArrayType(current.GetType(), StartSlots));
        return tree.HashSetInfo.TotalSize == StartSlots;
    }
}
