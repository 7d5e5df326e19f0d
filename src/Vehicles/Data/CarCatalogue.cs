using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;

namespace ApexDrive.Vehicles.Data;

/// <summary>Every car in the game: the garage line-up, the career opponents and the police car.</summary>
public static class CarCatalogue
{
    private static readonly Color Dark = new(0.1f, 0.1f, 0.11f);

    /// <summary>
    /// The garage line-up in carousel order, one record a car: name, price, bought key, look, how it drives, and the
    /// figures the garage shows (the top speed is also where the car's governor holds it, so it is the speed the car
    /// reaches on any long straight).
    /// </summary>
    private static readonly GarageCar[] Garage =
    [
        new(Index: 0, Name: "Kestrel S", Price: 0, BoughtKey: "",
            Look: new(BodyStyle.Coupe, new Color(0.82f, 0.1f, 0.08f), new Color(0.95f, 0.95f, 0.95f), Stripes: true),
            Recipe: new CarRecipe(Mass: 1450, PeakTorqueNm: 640, PeakPowerRpm: 6400, RedlineRpm: 7200, Grip: 1.06f, FrontDriveShare: 0f, Drag: 0.34f, Downforce: 0.9f, GearedTopSpeedKmh: 350),
            TopSpeedKmh: 332, ZeroTo100Seconds: 3.75f),
        new(Index: 1, Name: "Marauder RS", Price: 150000, BoughtKey: "B1",
            Look: new(BodyStyle.Muscle, new Color(0.08f, 0.16f, 0.45f), new Color(0.95f, 0.95f, 0.95f), Stripes: true),
            Recipe: new CarRecipe(Mass: 1560, PeakTorqueNm: 820, PeakPowerRpm: 6500, RedlineRpm: 7400, Grip: 1.14f, FrontDriveShare: 0.4f, Drag: 0.34f, Downforce: 1.0f, GearedTopSpeedKmh: 365),
            TopSpeedKmh: 360, ZeroTo100Seconds: 1.97f),
        new(Index: 2, Name: "Tempest V12", Price: 300000, BoughtKey: "B2",
            Look: new(BodyStyle.Super, new Color(0.98f, 0.78f, 0.05f), Dark, Spoiler: true, Exhaust: true),
            Recipe: new CarRecipe(Mass: 1620, PeakTorqueNm: 980, PeakPowerRpm: 6800, RedlineRpm: 7800, Grip: 1.20f, FrontDriveShare: 0.35f, Drag: 0.33f, Downforce: 1.2f, GearedTopSpeedKmh: 385),
            TopSpeedKmh: 384, ZeroTo100Seconds: 1.77f),
        new(Index: 3, Name: "Hyperion X", Price: 400000, BoughtKey: "B3",
            Look: new(BodyStyle.Super, new Color(0.92f, 0.94f, 0.96f), new Color(0.05f, 0.65f, 0.85f), Spoiler: true, Exhaust: true),
            Recipe: new CarRecipe(Mass: 1480, PeakTorqueNm: 1100, PeakPowerRpm: 7200, RedlineRpm: 8200, Grip: 1.28f, FrontDriveShare: 0.4f, Drag: 0.32f, Downforce: 1.5f, GearedTopSpeedKmh: 400, RideFrequencyHz: 2.2f),
            TopSpeedKmh: 399, ZeroTo100Seconds: 1.58f),
        new(Index: 4, Name: "Brisa Turbo", Price: 80000, BoughtKey: "B4",
            Look: new(BodyStyle.Hatch, new Color(0.2f, 0.65f, 0.25f), Dark),
            Recipe: new CarRecipe(Mass: 1320, PeakTorqueNm: 580, PeakPowerRpm: 6600, RedlineRpm: 7500, Grip: 1.12f, FrontDriveShare: 0.35f, Drag: 0.33f, Downforce: 0.9f, GearedTopSpeedKmh: 350, RideFrequencyHz: 2.0f, Length: 4.2f),
            TopSpeedKmh: 331, ZeroTo100Seconds: 2.33f),
        new(Index: 5, Name: "Corvid Street", Price: 100000, BoughtKey: "B5",
            Look: new(BodyStyle.Suv, new Color(0.15f, 0.15f, 0.17f), new Color(0.75f, 0.75f, 0.78f)),
            Recipe: new CarRecipe(Mass: 1600, PeakTorqueNm: 860, PeakPowerRpm: 6000, RedlineRpm: 6800, Grip: 1.10f, FrontDriveShare: 0.25f, Drag: 0.35f, Downforce: 0.8f, GearedTopSpeedKmh: 355, RideFrequencyHz: 1.7f, Length: 4.7f),
            TopSpeedKmh: 352, ZeroTo100Seconds: 2.28f),
        new(Index: 6, Name: "Harrier GTS", Price: 130000, BoughtKey: "B6",
            Look: new(BodyStyle.Coupe, new Color(0.95f, 0.45f, 0.05f), Dark, Spoiler: true),
            Recipe: new CarRecipe(Mass: 1420, PeakTorqueNm: 700, PeakPowerRpm: 6700, RedlineRpm: 7600, Grip: 1.15f, FrontDriveShare: 0.35f, Drag: 0.34f, Downforce: 1.0f, GearedTopSpeedKmh: 360),
            TopSpeedKmh: 349, ZeroTo100Seconds: 2.05f),
        new(Index: 7, Name: "Nova R", Price: 150000, BoughtKey: "B7",
            Look: new(BodyStyle.Hatch, new Color(0.5f, 0.18f, 0.7f), new Color(0.95f, 0.95f, 0.95f), Stripes: true),
            Recipe: new CarRecipe(Mass: 1260, PeakTorqueNm: 610, PeakPowerRpm: 7600, RedlineRpm: 8600, Grip: 1.22f, FrontDriveShare: 0.35f, Drag: 0.33f, Downforce: 1.3f, GearedTopSpeedKmh: 360, RideFrequencyHz: 2.2f, Length: 4.2f),
            TopSpeedKmh: 354, ZeroTo100Seconds: 1.9f),
        new(Index: 8, Name: "Sabre Strada", Price: 180000, BoughtKey: "B8",
            Look: new(BodyStyle.Sedan, new Color(0.7f, 0.72f, 0.75f), Dark),
            Recipe: new CarRecipe(Mass: 1520, PeakTorqueNm: 900, PeakPowerRpm: 6600, RedlineRpm: 7500, Grip: 1.17f, FrontDriveShare: 0.35f, Drag: 0.34f, Downforce: 1.1f, GearedTopSpeedKmh: 370),
            TopSpeedKmh: 369, ZeroTo100Seconds: 1.83f),
    ];

    private static readonly CarDesign[] Opponents =
    [
        new CarRecipe(1450, 700, 6500, 7400, 1.15f, 0f, 0.34f, 1.0f, 340).Build(),
        new CarRecipe(1380, 680, 6800, 7700, 1.18f, 0.35f, 0.34f, 1.0f, 340).Build(),
        new CarRecipe(1520, 760, 6300, 7200, 1.12f, 0f, 0.35f, 1.0f, 345).Build(),
    ];

    /// <summary>Number of garage cars; indices run from 0.</summary>
    public static int GarageCount => Garage.Length;

    /// <summary>Number of opponent models.</summary>
    public static int OpponentCount => Opponents.Length;

    /// <summary>The garage line-up in carousel order.</summary>
    public static IReadOnlyList<GarageCar> GarageCars => Garage;

    /// <summary>The police car that chases the player in the escape mission.</summary>
    public static CarDesign Police { get; } =
        new CarRecipe(1750, 900, 6200, 7000, 1.18f, 0.4f, 0.36f, 1.1f, 330, 1.8f, 4.8f).Build();

    /// <summary>The bought key of garage car <paramref name="index"/> ("B1" … "B8"); "" for a car that is not sold.</summary>
    public static string BoughtKey(int index) => index >= 1 && index < Garage.Length ? Garage[index].BoughtKey : "";

    /// <summary>Garage car at <paramref name="index"/>; indices outside the line-up give the starting car.</summary>
    public static GarageCar GarageCar(int index) => index >= 0 && index < Garage.Length ? Garage[index] : Garage[0];

    /// <summary>Opponent model at <paramref name="index"/>, wrapping around the available models.</summary>
    public static CarDesign Opponent(int index) => Opponents[((index % Opponents.Length) + Opponents.Length) % Opponents.Length];
}
