namespace ApexDrive.Vehicles.Data;

/// <summary>Every car in the game: the garage line-up, the career opponents and the police car.</summary>
public static class CarCatalogue
{
    private static readonly GarageCar[] Garage =
    [
        new(0, "Kestrel S", 0, new CarRecipe(1450, 640, 6400, 7200, 1.06f, 0f, 0.34f, 0.9f, 350).Build()),
        new(1, "Marauder RS", 150000, new CarRecipe(1560, 820, 6500, 7400, 1.14f, 0.4f, 0.34f, 1.0f, 365).Build()),
        new(2, "Tempest V12", 300000, new CarRecipe(1620, 980, 6800, 7800, 1.20f, 0.35f, 0.33f, 1.2f, 385).Build()),
        new(3, "Hyperion X", 400000, new CarRecipe(1480, 1100, 7200, 8200, 1.28f, 0.4f, 0.32f, 1.5f, 400, 2.2f).Build()),
        new(4, "Brisa Turbo", 80000, new CarRecipe(1320, 620, 6600, 7500, 1.12f, 0.35f, 0.33f, 0.9f, 350, 2.0f, 4.2f).Build()),
        new(5, "Corvid Street", 100000, new CarRecipe(1600, 820, 6000, 6800, 1.10f, 0.25f, 0.35f, 0.8f, 355, 1.7f, 4.7f).Build()),
        new(6, "Harrier GTS", 130000, new CarRecipe(1420, 720, 6700, 7600, 1.15f, 0f, 0.34f, 1.0f, 360).Build()),
        new(7, "Nova R", 150000, new CarRecipe(1260, 690, 7600, 8600, 1.22f, 0f, 0.33f, 1.3f, 360, 2.2f, 4.2f).Build()),
        new(8, "Sabre Strada", 180000, new CarRecipe(1520, 860, 6600, 7500, 1.17f, 0f, 0.34f, 1.1f, 370).Build()),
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

    /// <summary>Garage car at <paramref name="index"/>; indices outside the line-up give the starting car.</summary>
    public static GarageCar GarageCar(int index) => index >= 0 && index < Garage.Length ? Garage[index] : Garage[0];

    /// <summary>Opponent model at <paramref name="index"/>, wrapping around the available models.</summary>
    public static CarDesign Opponent(int index) => Opponents[((index % Opponents.Length) + Opponents.Length) % Opponents.Length];
}
