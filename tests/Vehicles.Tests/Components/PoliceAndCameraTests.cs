/*
 * Covers what surrounds the player's car: the police chaser, the follow camera and the parts that
 * car templates carry. The chase and camera tests step a CarScene and check positions as it runs,
 * while the template test only spawns cars and inspects their children and tags.
 */
using System.Numerics;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Vehicles.Tests.Components;

public class PoliceAndCameraTests
{
    [Fact]
    public void The_police_car_chases_down_its_target()
    {
        using var scene = new CarScene();
        var target = scene.Player(0, new Vector3(40, 0.45f, 120));
        // Police start at the origin facing +Z, with the target 40 m to the side and 120 m ahead,
        // so they must steer as well as accelerate.
        var police = scene.Spawn(CarTemplates.PolicePath);
        police.GetComponent<PoliceChaseDriver>()!.Target = target.Object;
        double took = scene.RunUntil(() => Vector3.Distance(police.Transform.Position, target.Transform.Position) < 12f, 30);
        // RunUntil returns the elapsed time even when it gives up, so a result of 30 or more means
        // the target was not reached.
        Assert.True(took < 30, $"still {Vector3.Distance(police.Transform.Position, target.Transform.Position):0} m away");
        Assert.Equal(CarTemplates.EnemyTag, police.Tag);
    }

    [Theory]
    [InlineData(FollowCameraMode.ThirdPerson)]
    [InlineData(FollowCameraMode.Chase)]
    [InlineData(FollowCameraMode.Orbit)]
    public void The_follow_camera_stays_out_of_a_wall_behind_the_car_and_out_of_the_car(FollowCameraMode mode)
    {
        // The camera is something only a viewer needs, so the engine must not run headless here.
        using var scene = new CarScene(viewer: true);
        var car = scene.Player(0);
        var wall = scene.Engine.CreateObject("Wall", new Vector3(0, 2, -4f));
        wall.AddComponent(new BoxCollider { Size = new Vector3(30, 4, 1) });
        var camera = FollowCamera.Create(scene.Engine, car.Object, mode);
        for (int i = 0; i < 120; i++)
        {
            scene.Engine.Step(CarScene.Frame);
            var p = camera.Transform.Position;
            // The wall fills Z from -4.5 to -3.5 and Y from 0 to 4. The camera must be in front of
            // it or above it; a place behind it fails too.
            Assert.True(p.Z > -3.5f || p.Y > 4f, $"inside the wall at {p}");
            // In the car's own space the body is taken as a box 2 m wide, 4.6 m long and 1 m high,
            // whichever way the car faces.
            var local = car.Transform.InverseTransformPoint(p);
            bool insideCar = MathF.Abs(local.X) < 1f && MathF.Abs(local.Z) < 2.3f && local.Y < 1f;
            Assert.False(insideCar, $"inside the car at {local}");
        }
        Assert.True(camera.CameraOn);
        camera.CameraOn = false;
        // Turning CameraOn off must also disable the underlying camera component.
        Assert.False(camera.CameraComponent!.Enabled);
    }

    [Fact]
    public void Opponent_templates_carry_a_name_label_and_enemy_tags_and_player_cars_a_hidden_bomb_and_a_trigger()
    {
        using var scene = new CarScene();
        for (int i = 0; i < 3; i++)
        {
            var o = scene.Spawn(CarTemplates.OpponentPrefix + i, new Vector3(i * 6, 0.45f, 0));
            Assert.Equal(CarTemplates.EnemyTag, o.Tag);
            Assert.NotNull(o.FindChild(CarTemplates.NameLabelName)!.GetComponent<ApexDrive.Platform.Visuals.TextLabel3D>());
        }
        var car = scene.Spawn(CarTemplates.PlayerPrefix + 2, new Vector3(0, 0.45f, 20));
        // The bomb must exist as a child yet start inactive, so FindChild has to find inactive
        // objects.
        Assert.False(car.FindChild(CarTemplates.BombName)!.ActiveSelf);
        Assert.True(car.FindChild(CarTemplates.TriggerVolumeName)!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(car.FindChild(CarTemplates.ExhaustName)!.GetComponent<ApexDrive.Platform.Visuals.ParticleSystem>());
    }
}
