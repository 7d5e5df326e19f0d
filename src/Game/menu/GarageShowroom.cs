using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Menu;

/// <summary>
/// Where the garage gets its cars: how many there are, the model shown on the turntable for each index, and each
/// car's figures, all from the vehicle package (its catalogue, showroom models and measured figures).
/// </summary>
public static class GarageShowroom
{
    /// <summary>Number of cars in the carousel.</summary>
    public static int CarCount { get; set; } = CarCatalogue.GarageCount;

    /// <summary>Builds the display model of car <c>index</c> under the given parent (its wheels resting on y = 0).</summary>
    public static Func<SceneObject, int, SceneObject> BuildModel { get; set; } = PackageModel;

    /// <summary>The figures of car <c>index</c>: the vehicle package's measured ones.</summary>
    public static Func<int, CarFigures> Figures { get; set; } = CarFigures.Of;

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
}
