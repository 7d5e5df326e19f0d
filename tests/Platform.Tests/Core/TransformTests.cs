/*
 * Checks a transform's matrices against ones computed afresh from its local values. Three nested
 * objects are changed one step at a time, and after each step a point on the innermost is compared
 * with the product of local matrices up to the root.
 */
using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

/// <summary>A transform's matrices are remembered between changes; every change, of it or of a parent, is seen.</summary>
public class TransformTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so this order scales first, then
    /// rotates, then moves.
    /// </summary>
    static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    [Fact]
    public void World_points_follow_every_change_of_the_object_and_of_its_parents()
    {
        using var e = TestEngine.Create();
        var root = e.CreateObject("root", new Vector3(1, 2, 3));
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var p = new Vector3(0.5f, -1, 2);
        Vector3 Expected()
        {
            var m = Local(leaf.Transform);
            // Parent is read anew on each call, so the walk also holds after the last change moves
            // leaf directly under root.
            for (var t = leaf.Transform.Parent; t != null; t = t.Parent) m *= Local(t);
            return Vector3.Transform(p, m);
        }

        var changes = new Action[]
        {
            () => leaf.Transform.LocalPosition = new Vector3(0, 1, 0),
            () => mid.Transform.LocalRotation = Transform.YawRotation(30),
            () => root.Transform.LocalScale = new Vector3(2, 1, 0.5f),
            () => leaf.Transform.SetPose(new Vector3(4, 0, -2), Transform.YawRotation(-45)),
            () => root.Transform.LocalPosition = new Vector3(-7, 0, 1),
            () => leaf.Transform.SetParent(root.Transform, keepWorld: true),
        };
        // Reading before the first change gives the transform a remembered result that could go
        // stale.
        Assert.Equal(Expected(), leaf.Transform.TransformPoint(p));
        foreach (var change in changes)
        {
            change();
            Assert.Equal(Expected(), leaf.Transform.TransformPoint(p));
            Assert.Equal(Local(leaf.Transform), leaf.Transform.LocalMatrix);
        }
    }
}
