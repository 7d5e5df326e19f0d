using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Game.Tests.Level;

[Collection(ApexDrive.Game.Tests.GameState.SingletonTests.Name)]
public class LineContactTests
{
    /// <summary>Drives a car with a trigger volume and a solid box straight through a line volume, a metre a frame.</summary>
    static int CrossTheLine(int times)
    {
        using var engine = new Engine(new EngineOptions { ThrowOnError = true });
        // Outside the race every crossing adds a lap, so a doubly counted crossing would show.
        var gameState = engine.CreateObject("GameState").AddComponent<GlobalGameManager>();
        gameState.RaceType = RaceType.TimeRace;
        var line = engine.CreateObject("Line", new Vector3(0, 1, 0));
        line.Tag = "LC";
        line.AddComponent(new BoxCollider { Size = new Vector3(20, 4, 8), IsTrigger = true });
        var car = engine.CreateObject("Car", new Vector3(0, 1, -20));
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4.4f) });
        car.CreateChild("TriggerVolume").AddComponent(new BoxCollider { Size = new Vector3(2.2f, 1.4f, 5f), IsTrigger = true });
        car.AddComponent(new Body { IsKinematic = true, UseGravity = false });
        var opponent = car.AddComponent<Enemy_Car>();
        for (int pass = 0; pass < times; pass++)
            for (int z = -20; z <= 20; z++)
            {
                car.Transform.Position = new Vector3(0, 1, z);
                engine.Step(1.0 / 60);
            }
        return opponent.lap;
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void A_car_with_several_colliders_counts_one_lap_per_crossing(int crossings, int lap)
    {
        Assert.Equal(lap, CrossTheLine(crossings));
    }
}
