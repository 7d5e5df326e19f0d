using ApexDrive.Platform.Visuals;

namespace ApexDrive.Vehicles.Cars;

/// <summary>The body shapes the low-poly car models are built from.</summary>
public enum BodyStyle { Hatch, Coupe, Muscle, Super, Sedan, Suv }

/// <summary>How one car looks: shape, paint and trim.</summary>
/// <param name="Style">Body shape.</param>
/// <param name="Paint">Main paint colour.</param>
/// <param name="Trim">Second colour: stripes, roof, mirrors.</param>
/// <param name="Spoiler">A rear wing.</param>
/// <param name="Stripes">Two racing stripes over bonnet and roof.</param>
/// <param name="Exhaust">Carries the exhaust with its backfire particles and flare.</param>
public sealed record CarLook(BodyStyle Style, Color Paint, Color Trim, bool Spoiler = false, bool Stripes = false, bool Exhaust = false);
