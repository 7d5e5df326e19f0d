using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Menu;

/// <summary>
/// Where the garage gets its cars: how many there are, the model shown on the turntable for each index, and each
/// car's figures: the vehicle package's showroom models and measured figures.
/// </summary>
public static class GarageShowroom
{
    /// <summary>Number of cars in the carousel.</summary>
    public static int CarCount { get; set; } = CarCatalogue.GarageCount;

    /// <summary>Builds the display model of car <c>index</c> under the given parent (its wheels resting on y = 0).</summary>
    public static Func<SceneObject, int, SceneObject> BuildModel { get; set; } = PackageModel;

    /// <summary>The figures of car <c>index</c>.</summary>
    public static Func<int, CarFigures> Figures { get; set; } = MeasuredFigures;

    /// <summary>The vehicle package's own model of the car, lifted so its wheels rest on the turntable.</summary>
    public static SceneObject PackageModel(SceneObject parent, int index)
    {
        var model = CarModels.BuildShowroomModel(parent.Engine, index);
        var design = CarCatalogue.GarageCar(index).Design;
        model.Transform.SetParent(parent.Transform);
        model.Transform.LocalPosition = new Vector3(0, design.WheelRadius - CarModels.RestHub(design, 0).Y, 0);
        model.Transform.LocalRotation = Quaternion.Identity;
        Effects.CarFittings.FitShowroomModel(model, index);
        return model;
    }

    /// <summary>The figures measured on the vehicle package's straight-line runs.</summary>
    public static CarFigures MeasuredFigures(int index)
    {
        var f = Vehicles.Cars.CarFigures.Of(index);
        return new CarFigures(f.Name, f.TopSpeedKmh, f.ZeroTo100Seconds);
    }

    static readonly (int TopSpeed, float ZeroToHundred)[] Table =
    {
        (320, 5.2f), (335, 4.3f), (355, 3.6f), (375, 2.9f), (325, 4.8f), (330, 4.6f), (335, 4.5f), (340, 3.9f), (345, 4.1f),
    };

    static CarFigures TableFigures(int index)
    {
        var car = CarCatalogue.GarageCar(index);
        var (top, sprint) = Table[Math.Clamp(index, 0, Table.Length - 1)];
        return new CarFigures(car.Name, top, sprint);
    }
}
