using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// Puts the player's car back on the road: on R, the gamepad's Back button or the on-screen reset button, the screen
/// fades out, the car is set down on the last point of the route it passed, facing along the route and standing
/// still (or, where the level's mission asks for it, at the speed it had when the reset was asked for), and the screen
/// fades in. A reset is not a fall: the level's mission hears when it starts and when the car is set down, so a mission
/// that a stop would lose (the speed bomb, the police escape) can hold itself through the fade. Any driving scene adds
/// it with <see cref="AddTo"/>; it follows the scene's registered player vehicle.
/// </summary>
public sealed class ResetToRoad : Component
{
    /// <summary>Seconds of the fade out, and again of the fade in.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>Height of the car's origin over the road when it is set down, in metres.</summary>
    public const float Lift = 0.6f;

    /// <summary>How far from a route point a car may be and still count as passing it, in metres.</summary>
    const float PassReach = 40f;

    /// <summary>Clear distance to another car that a place on the route needs, in metres; else a lane beside it is taken.</summary>
    const float ClearDistance = 4.5f;

    /// <summary>Offsets across the road tried in turn for a clear place: the route point, then a lane to each side.</summary>
    static readonly float[] Lanes = [0f, 3.5f, -3.5f];

    /// <summary>The route's points in driving order, a closed lap.</summary>
    public IReadOnlyList<Vector3> Route = [];

    /// <summary>The full-screen image the fade darkens.</summary>
    public UiImage? Fade;

    /// <summary>The on-screen reset button.</summary>
    public UiButton? Button;

    /// <summary>Index of the last route point the car passed, −1 before the car is seen.</summary>
    public int Passed { get; private set; } = -1;

    /// <summary>True when the car is set down at the speed it had when the reset was asked for, not standing still.</summary>
    public bool KeepsSpeed;

    /// <summary>Raised when a reset starts (the fade out begins).</summary>
    public event Action? Started;

    /// <summary>Raised once the car has been set down, before the fade in.</summary>
    public event Action<ResetToRoad>? SetDown;

    /// <summary>The car's forward speed when the reset was asked for, km/h.</summary>
    public float SpeedAtRequest { get; private set; }

    /// <summary>Number of resets done (for tests and the log).</summary>
    public int Resets { get; private set; }

    /// <summary>True from the press until the fade in ends.</summary>
    public bool Resetting => phase != 0;

    VehicleSceneManager? scene;
    VehicleController? tracked;
    int phase; // 0 idle, 1 fading out, 2 fading in
    float fade;
    readonly List<DrivenCar> others = new();

    /// <summary>
    /// Adds the reset to a driving scene on <paramref name="route"/>: the component, the fade over the whole screen and
    /// the button, under <paramref name="buttonParent"/> (the scene's on-screen controls or driving HUD, so it hides
    /// with them while the game is paused or over), or on a canvas of its own.
    /// </summary>
    public static ResetToRoad AddTo(Engine engine, IReadOnlyList<Vector3> route, SceneObject? buttonParent = null)
    {
        var reset = engine.CreateObject("ResetToRoad").AddComponent(new ResetToRoad { Route = route });
        var fadeCanvas = UiFactory.Canvas(engine, "ResetFade", sortOrder: 800);
        var fade = UiFactory.Panel(fadeCanvas, "Fade", new Color(0, 0, 0, 0));
        fade.GetComponent<UiRect>()!.BlocksPresses = false;
        reset.Fade = fade.GetComponent<UiImage>();
        fade.SetActive(false);
        var parent = buttonParent ?? UiFactory.Canvas(engine, "ResetCanvas", sortOrder: 6);
        reset.Button = ResetButton.AddTo(parent);
        reset.Button.OnClick.Add(reset.Request);
        return reset;
    }

    protected override void OnFirstRun() => scene = VehicleSceneManager.For(Engine);

    /// <summary>Starts a reset unless one is running (the button's handler).</summary>
    public void Request()
    {
        if (phase != 0 || Car() == null || Route.Count < 2) return;
        phase = 1;
        fade = 0;
        Fade?.Object.SetActive(true);
        SpeedAtRequest = MathF.Max(0f, Car()!.ForwardSpeed * 3.6f);
        Started?.Invoke();
    }

    protected override void OnFrame()
    {
        var car = Car();
        if (car == null || Route.Count < 2) return;
        if (car != tracked) { tracked = car; Passed = -1; }
        Follow(car.Transform.Position);

        var input = Engine.Input;
        // Not while the game is held (paused, or behind an outcome or a full-screen ad).
        if (Time.Scale > 0.5 && input.WasPressed(InputAction.Reset)) Request();
        if (phase == 0) return;

        float step = Time.DeltaTime / FadeSeconds;
        if (phase == 1)
        {
            fade = MathF.Min(1f, fade + step);
            if (fade >= 1f) { PutBack(car); phase = 2; SetDown?.Invoke(this); }
        }
        else
        {
            fade = MathF.Max(0f, fade - step);
            if (fade <= 0f) { phase = 0; Fade?.Object.SetActive(false); }
        }
        if (Fade != null) Fade.Color = new Color(0, 0, 0, fade);
    }

    VehicleController? Car() => scene?.PlayerVehicle is { IsAlive: true } car ? car : null;

    /// <summary>Moves <see cref="Passed"/> on to each route point the car goes past near the route.</summary>
    void Follow(Vector3 p)
    {
        int n = Route.Count;
        if (Passed < 0)
        {
            int nearest = 0;
            float best = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Flat(p - Route[i]).LengthSquared();
                if (d < best) { best = d; nearest = i; }
            }
            Passed = Ahead(nearest, p) ? nearest : (nearest - 1 + n) % n;
            return;
        }
        for (int k = 0; k < 4; k++)
        {
            int next = (Passed + 1) % n;
            if (!Ahead(next, p) || Flat(p - Route[next]).Length() > PassReach) break;
            Passed = next;
        }
    }

    /// <summary>True when <paramref name="p"/> lies past route point <paramref name="i"/> in the driving direction.</summary>
    bool Ahead(int i, Vector3 p) => Vector3.Dot(Flat(p - Route[i]), Direction(i)) >= 0f;

    Vector3 Direction(int i)
    {
        var d = Flat(Route[(i + 1) % Route.Count] - Route[i]);
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Axes.Forward;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Sets the car down, still, on the last passed route point, or on a lane beside it when another car is there.</summary>
    void PutBack(VehicleController car)
    {
        var at = Route[Passed];
        var along = Direction(Passed);
        var across = Vector3.Cross(Axes.Up, along);
        others.Clear();
        Engine.FindAll(others);
        var place = at;
        foreach (float lane in Lanes)
        {
            place = at + across * lane;
            if (Clear(place, car)) break;
        }
        // The route runs on the road's surface, level across it: the point itself gives the height (a ray from above
        // passes through the road's triangles, which face the other way for the physics' rays, to the ground below).
        car.Place(place + Axes.Up * Lift, Quaternion.CreateFromAxisAngle(Axes.Up, MathF.Atan2(along.X, along.Z)));
        if (KeepsSpeed && car.CarBody is { } body) body.Velocity = along * (SpeedAtRequest / 3.6f);
        // The follow camera starts again behind the car instead of easing over from where the car was.
        if (scene?.ActivePlayerCamera is { } camera && camera.Target == car.Object) camera.SetTarget(car.Object);
        Resets++;
        Engine.Log.Info($"car reset to the road at route point {Passed}");
    }

    /// <summary>
    /// A pose on the route <paramref name="metres"/> behind the last passed point (along the route, not straight),
    /// facing the way of the route: where a chasing car is set down after a reset.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) PoseBehind(float metres)
    {
        int n = Route.Count;
        int i = Math.Max(Passed, 0);
        float left = metres;
        for (int guard = 0; guard < n; guard++)
        {
            int before = (i - 1 + n) % n;
            float step = Flat(Route[i] - Route[before]).Length();
            if (step >= left)
            {
                var at = Vector3.Lerp(Route[i], Route[before], step > 1e-4f ? left / step : 0f);
                var along = Direction(before);
                return (at, Quaternion.CreateFromAxisAngle(Axes.Up, MathF.Atan2(along.X, along.Z)));
            }
            left -= step;
            i = before;
        }
        var d = Direction(i);
        return (Route[i], Quaternion.CreateFromAxisAngle(Axes.Up, MathF.Atan2(d.X, d.Z)));
    }

    bool Clear(Vector3 place, DrivenCar self)
    {
        foreach (var other in others)
            if (other != self && other.IsAlive && Flat(other.Transform.Position - place).Length() < ClearDistance) return false;
        return true;
    }
}
