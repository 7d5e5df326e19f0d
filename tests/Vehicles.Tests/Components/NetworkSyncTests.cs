/*
 * Checks how a remote car's motion is rebuilt from timed snapshots. Three tests feed
 * CarStateBuffer by hand and sample it between, behind and beyond its snapshots. The last runs an
 * owner and a remote copy in one scene, passing captured states from one NetworkSync to the other.
 */
using System.Numerics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Vehicles.Tests.Components;

public class NetworkSyncTests
{
    /// <summary>
    /// Sideways offset added to each passed state, matching the remote car's spawn at X = 20.
    /// </summary>
    private static readonly Vector3 Lane = new(20f, 0f, 0f);

    /// <summary>
    /// The default 10 m/s agrees with snapshots placed 1 m apart every 0.1 s, so position and
    /// velocity tell the same story.
    /// </summary>
    private static CarState At(double t, float x, float vx = 10f) => new(t, new Vector3(x, 0, 0), Quaternion.Identity, new Vector3(vx, 0, 0), vx * 3.6f, 0f);

    [Theory]
    [InlineData(0.05, 0.5f)]
    [InlineData(0.10, 1.0f)]
    [InlineData(0.15, 1.5f)]
    public void A_remote_car_is_shown_between_the_snapshots_around_the_time(double time, float x)
    {
        var buffer = new CarStateBuffer();
        buffer.Add(At(0.0, 0f));
        buffer.Add(At(0.1, 1f));
        buffer.Add(At(0.2, 2f));
        Assert.True(buffer.Sample(time, out var p, out _));
        Assert.Equal(x, p.X, 0.02f);
    }

    [Fact]
    public void A_late_snapshot_never_moves_the_car_backwards()
    {
        var buffer = new CarStateBuffer();
        buffer.Add(At(0.0, 0f));
        buffer.Add(At(0.2, 2f));
        buffer.Sample(0.15, out var before, out _);
        // A packet from before the time on show arrives late, and it disagrees.
        buffer.Add(At(0.1, -5f), shownTime: 0.15);
        // Blending from the late packet would give about -0.8 m at 0.16 s (60 % of the way from -5
        // to 2). Ignoring it gives 1.6 m, the middle of the accepted range.
        buffer.Sample(0.16, out var after, out _);
        Assert.True(after.X >= before.X, $"{before.X} then {after.X}");
        Assert.InRange(after.X, 1.5f, 1.7f);
    }

    [Fact]
    public void Past_the_newest_snapshot_the_car_coasts_briefly_then_waits()
    {
        var buffer = new CarStateBuffer();
        buffer.Add(At(0.0, 0f));
        buffer.Add(At(0.1, 1f));
        buffer.Sample(0.2, out var soon, out _);
        buffer.Sample(5.0, out var late, out _);
        // The newest snapshot is x = 1 at 0.1 s, moving at 10 m/s. At 0.2 s the car has coasted 1
        // m further, to 2. By 5 s it rests at 3.5, which is 0.25 s of coasting.
        Assert.Equal(2f, soon.X, 0.05f);
        Assert.Equal(3.5f, late.X, 0.05f);
    }

    [Fact]
    public void The_owner_sends_its_state_and_a_remote_copy_follows_it_smoothly()
    {
        using var scene = new CarScene();
        var owner = scene.Player(0, new Vector3(0, 0.45f, 0));
        var ownerSync = owner.Object.AddComponent(new NetworkSync { IsOwnedHere = true });
        owner.Object.AddComponent(new FixedControls { Input = new ApexDrive.Vehicles.Dynamics.DriveInput(1f, 0f, 0f) });
        var remote = scene.Player(0, new Vector3(20, 0.45f, 0));
        var remoteSync = remote.Object.AddComponent(new NetworkSync { IsOwnedHere = false });
        float lastZ = float.NegativeInfinity, biggestJump = 0;
        // A state passes every third frame, 20 a second, so the copy must fill in the two frames
        // between.
        for (int i = 0; i < 240; i++)
        {
            scene.Engine.Step(CarScene.Frame);
            // The copy runs in a lane of its own here: on the other device the owner's car is not beside it.
            if (i % 3 == 0) { var s = ownerSync.Capture(); remoteSync.Receive(s with { Position = s.Position + Lane }); }
            // The first 31 frames are left out while the copy settles. Negative infinity in lastZ
            // marks that there is no earlier position to compare with.
            if (i > 30)
            {
                float z = remote.Transform.Position.Z;
                if (lastZ > float.NegativeInfinity) biggestJump = MathF.Max(biggestJump, MathF.Abs(z - lastZ));
                lastZ = z;
            }
        }
        // The copy may trail the owner by up to 6 m but must not run ahead of it.
        Assert.InRange(owner.Transform.Position.Z - remote.Transform.Position.Z, 0f, 6f);
        Assert.InRange(remote.Transform.Position.X, Lane.X - 0.5f, Lane.X + 0.5f);
        // 1.2 m in a 1/60 s frame equals 72 m/s, so a larger step is a jump rather than driving.
        Assert.True(biggestJump < 1.2f, $"jumped {biggestJump:0.00} m in a frame");
    }
}
