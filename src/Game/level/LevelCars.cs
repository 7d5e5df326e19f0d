using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Level;

/// <summary>
/// The car templates a career level spawns: the vehicle package's registered templates ("Cars/Car0" … "Cars/Car8",
/// "Opponents/Opponent0" …, "Opponents/Police"), each copy given the level's script (<see cref="Player_Car"/> or
/// <see cref="Enemy_Car"/>; the police car needs none).
/// </summary>
public static class LevelCars
{
    public const string PlayerPath = CarTemplates.PlayerPrefix;
    public const string OpponentPath = CarTemplates.OpponentPrefix;

    /// <summary>Opponent templates a level holds: enough for the demolition mission's three.</summary>
    public const int OpponentTemplates = 3;

    /// <summary>Registers the vehicle package's templates on <paramref name="engine"/> unless they are there already.</summary>
    public static void EnsureRegistered(Engine engine)
    {
        if (engine.Templates.Find(PlayerPath + "0") == null) CarTemplates.Register(engine);
    }

    public static Template[] PlayerCars(Engine engine)
    {
        var list = new Template[CarCatalogue.GarageCount];
        for (int i = 0; i < list.Length; i++) list[i] = WithScript<Player_Car>("Level/" + PlayerPath + i, engine.Templates.Find(PlayerPath + i)!, OffRoadWatchers.AddTo);
        return list;
    }

    public static Template[] Opponents(Engine engine)
    {
        var list = new Template[OpponentTemplates];
        for (int i = 0; i < list.Length; i++) list[i] = WithScript<Enemy_Car>("Level/" + OpponentPath + i, engine.Templates.Find(OpponentPath + i)!);
        return list;
    }

    /// <summary>The police car of the escape mission.</summary>
    public static Template Police(Engine engine) => engine.Templates.Find(CarTemplates.PolicePath)!;

    /// <summary>A copy of <paramref name="template"/> that also carries the level script <typeparamref name="T"/>.</summary>
    static Template WithScript<T>(string name, Template template, Action<SceneObject>? more = null) where T : Component, new() => new(name, e =>
    {
        var car = e.Spawn(template, Vector3.Zero, Quaternion.Identity);
        if (car.GetComponent<T>() == null) car.AddComponent<T>();
        more?.Invoke(car);
        return car;
    });
}
