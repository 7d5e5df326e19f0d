using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>One snapshot of a networked car, as the owner sends it.</summary>
/// <param name="Time">The owner's game time of the snapshot, seconds.</param>
public readonly record struct CarState(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity, float SpeedKmh, float Steer)
{
    /// <summary>Wheel spin, radians per second.</summary>
    public float WheelSpin { get; init; }

    /// <summary>The car jumped here (a reset or respawn): the others show it here at once instead of blending.</summary>
    public bool Teleported { get; init; }
}

/// <summary>
/// Snapshots of a remote car in time order, read back a little in the past so that there are always two to blend
/// between: a late snapshot (older than the newest) is slotted into its place or dropped, never jumped to.
/// </summary>
public sealed class CarStateBuffer
{
    private const int Capacity = 32;
    private readonly List<CarState> states = new(Capacity + 1);

    /// <summary>How far behind the owner's clock the car is shown, seconds: a little over two snapshots at 30 Hz, so one lost snapshot is blended over rather than guessed.</summary>
    public double Delay = 0.08;

    /// <summary>Longest stretch past the newest snapshot that the car keeps moving on its last velocity, seconds.</summary>
    public double MaxExtrapolation = 0.25;

    /// <summary>Snapshots kept.</summary>
    public int Count => states.Count;

    /// <summary>The newest snapshot's time, or −∞ when empty.</summary>
    public double NewestTime => states.Count > 0 ? states[^1].Time : double.NegativeInfinity;

    /// <summary>The newest snapshot (default when empty).</summary>
    public CarState Newest => states.Count > 0 ? states[^1] : default;

    /// <summary>Forgets every snapshot (after a teleport).</summary>
    public void Clear() => states.Clear();

    /// <summary>Adds a snapshot; one older than what is already being shown is dropped.</summary>
    public void Add(CarState s, double shownTime = double.NegativeInfinity)
    {
        if (s.Time <= shownTime) return;
        int i = states.Count;
        while (i > 0 && states[i - 1].Time > s.Time) i--;
        if (i > 0 && states[i - 1].Time == s.Time) return;
        states.Insert(i, s);
        while (states.Count > Capacity) states.RemoveAt(0);
    }

    /// <summary>The car's pose at <paramref name="time"/>: blended between the snapshots around it, extrapolated briefly past the newest.</summary>
    public bool Sample(double time, out Vector3 position, out Quaternion rotation) => Sample(time, out position, out rotation, out _);

    /// <summary>The car's pose and velocity at <paramref name="time"/>.</summary>
    public bool Sample(double time, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default; rotation = Quaternion.Identity; velocity = default;
        if (states.Count == 0) return false;
        if (time <= states[0].Time) { position = states[0].Position; rotation = states[0].Rotation; velocity = states[0].Velocity; return true; }
        for (int i = 1; i < states.Count; i++)
        {
            if (states[i].Time < time) continue;
            var a = states[i - 1];
            var b = states[i];
            float t = (float)((time - a.Time) / Math.Max(b.Time - a.Time, 1e-6));
            position = Hermite(a, b, t);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
            velocity = Vector3.Lerp(a.Velocity, b.Velocity, t);
            while (i > 2) { states.RemoveAt(0); i--; }
            return true;
        }
        var last = states[^1];
        float ahead = (float)Math.Min(time - last.Time, MaxExtrapolation);
        position = last.Position + last.Velocity * ahead;
        rotation = last.Rotation;
        velocity = time - last.Time <= MaxExtrapolation ? last.Velocity : Vector3.Zero;
        return true;
    }

    /// <summary>
    /// Where the car is at <paramref name="time"/> by its newest snapshot, carried on at its velocity for at most
    /// <see cref="MaxExtrapolation"/> (the buffer is left as it is). False when empty.
    /// </summary>
    public bool Predict(double time, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default; rotation = Quaternion.Identity; velocity = default;
        if (states.Count == 0) return false;
        var last = states[^1];
        float ahead = (float)Math.Clamp(time - last.Time, 0, MaxExtrapolation);
        position = last.Position + last.Velocity * ahead;
        rotation = last.Rotation;
        velocity = last.Velocity;
        return true;
    }

    private static Vector3 Hermite(CarState a, CarState b, float t)
    {
        float span = (float)(b.Time - a.Time);
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Position + (t3 - 2 * t2 + t) * span * a.Velocity
               + (-2 * t3 + 3 * t2) * b.Position + (t3 - t2) * span * b.Velocity;
    }
}

/// <summary>
/// How a remote car is shown on this device, apart from the engine: the owner's clock is mapped onto this device's
/// (from the quickest snapshots seen, so a slow one does not push the car further back), the car is shown
/// <see cref="CarStateBuffer.Delay"/> behind it (or longer when snapshots come further apart than that allows, so the
/// car is always blended between two of them rather than guessed ahead and jerked back), and a snapshot marked as a
/// teleport, or one far from where the car was heading, starts the buffer afresh so the car appears at its new place
/// at once.
/// </summary>
public sealed class RemoteCarView
{
    private double offset = double.NaN;
    private double interval = double.NaN;

    /// <summary>The snapshots.</summary>
    public CarStateBuffer Buffer { get; } = new();

    /// <summary>A snapshot this far (metres) from where the newest one was heading counts as a teleport.</summary>
    public float SnapDistance = 8f;

    /// <summary>Teleports seen.</summary>
    public int Snaps { get; private set; }

    /// <summary>The owner's time last shown.</summary>
    public double ShownTime { get; private set; } = double.NegativeInfinity;

    /// <summary>This device's clock minus the owner's, as estimated (NaN before the first snapshot).</summary>
    public double ClockOffset => offset;

    /// <summary>How far behind the owner the car is shown now: the buffer's delay, or two and a half snapshot intervals when they come slower than that covers.</summary>
    public double Delay => double.IsNaN(interval) ? Buffer.Delay : Math.Max(Buffer.Delay, Math.Min(2.5 * interval, 1.0));

    /// <summary>Takes a snapshot that arrived at this device's time <paramref name="localTime"/>.</summary>
    public void Receive(CarState s, double localTime)
    {
        double sample = localTime - s.Time;
        if (double.IsNaN(offset) || sample < offset) offset = sample;
        else offset += (sample - offset) * 0.02; // follows a clock that drifts later, slowly
        if (Buffer.Count > 0 && s.Time > Buffer.NewestTime)
        {
            var n = Buffer.Newest;
            double gap = s.Time - n.Time;
            interval = double.IsNaN(interval) ? gap : interval + (gap - interval) * 0.1;
            var expected = n.Position + n.Velocity * (float)(s.Time - n.Time);
            if (s.Teleported || Vector3.Distance(expected, s.Position) > SnapDistance)
            {
                Buffer.Clear();
                ShownTime = double.NegativeInfinity;
                Snaps++;
            }
        }
        Buffer.Add(s, ShownTime);
    }

    /// <summary>
    /// Where the car is now, at this device's time <paramref name="localTime"/>, as best the snapshots tell: the newest
    /// one carried on to the owner's present (the car is shown <see cref="Delay"/> further back, to move smoothly).
    /// </summary>
    public bool Present(double localTime, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        if (double.IsNaN(offset)) { position = default; rotation = Quaternion.Identity; velocity = default; return false; }
        return Buffer.Predict(localTime - offset, out position, out rotation, out velocity);
    }

    /// <summary>The pose to show at this device's time <paramref name="localTime"/>.</summary>
    public bool Sample(double localTime, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        if (double.IsNaN(offset)) { position = default; rotation = Quaternion.Identity; velocity = default; return false; }
        ShownTime = Math.Max(ShownTime, localTime - offset - Delay);
        return Buffer.Sample(ShownTime, out position, out rotation, out velocity);
    }
}

/// <summary>
/// The network-sync component of a networked car. On the owner's device <see cref="TryCapture"/> yields the car's
/// state 30 times a second for the room service to send; on the others the room service hands what arrives to
/// <see cref="Receive"/>, and the car is shown smoothly through a <see cref="RemoteCarView"/>, its body kinematic and
/// moved only by what the owner sends. A copy never collides solidly: each device pushes its own car away from where
/// the other car is now (see <see cref="RemoteCarContacts"/>), so a copy shown a moment late never stops a car that
/// did not touch the real one.
/// </summary>
public sealed partial class NetworkSync : Component, IDriveSource
{
    /// <summary>True when this device owns (drives) the car.</summary>
    public bool IsOwnedHere;

    /// <summary>Snapshots sent per second by the owner.</summary>
    public float SendRate = 30f;

    private double nextSend = double.NegativeInfinity;
    private CarState lastSent;
    private bool sentOnce;
    private bool teleportPending;

    /// <summary>How the remote car is shown.</summary>
    public RemoteCarView View { get; } = new();

    /// <summary>The remote car's snapshots.</summary>
    public CarStateBuffer Buffer => View.Buffer;

    /// <summary>The steering shown on a remote car (from the owner's snapshots).</summary>
    public float ShownSteer { get; private set; }

    /// <summary>The velocity of the remote car as shown (its body itself is placed each frame and carries none).</summary>
    public Vector3 ShownVelocity { get; private set; }

    /// <summary>The wheel spin shown on a remote car, radians per second.</summary>
    public float ShownWheelSpin { get; private set; }

    /// <summary>The owner's current state.</summary>
    public CarState Capture()
    {
        var body = Object.GetComponent<Body>();
        var car = Object.GetComponent<DrivenCar>();
        float radius = car?.ResolvedDesign.WheelRadius ?? 0.34f;
        return new CarState(Time.Time, Transform.Position, Transform.Rotation, body?.Velocity ?? Vector3.Zero,
            car?.CurrentSpeedKmh ?? 0f, car?.AppliedInput.Steer ?? 0f)
        {
            WheelSpin = (car?.ForwardSpeed ?? 0f) / MathF.Max(radius, 0.05f),
        };
    }

    /// <summary>The next state to send, when one is due at <see cref="SendRate"/>; marked as a teleport when the car jumped since the last one.</summary>
    public bool TryCapture(out CarState state)
    {
        state = default;
        if (!IsOwnedHere || Time.Time < nextSend) return false;
        nextSend = Math.Max(nextSend + 1.0 / SendRate, Time.Time);
        state = CaptureToSend();
        return true;
    }

    /// <summary>The state to send now, whatever the rate: marked as a teleport when the car jumped since the last one sent.</summary>
    public CarState CaptureToSend()
    {
        var state = Capture();
        if (sentOnce)
        {
            var expected = lastSent.Position + lastSent.Velocity * (float)(state.Time - lastSent.Time);
            if (teleportPending || Vector3.Distance(expected, state.Position) > View.SnapDistance) state = state with { Teleported = true };
        }
        teleportPending = false;
        sentOnce = true;
        lastSent = state;
        return state;
    }

    protected override void OnEnabled() => RemoteCarContacts.For(Engine).Add(this);

    protected override void OnDisabled() => RemoteCarContacts.For(Engine).Remove(this);

    /// <summary>The owner moved the car by hand (a reset): the next state sent says so.</summary>
    public void MarkTeleported() => teleportPending = true;

    /// <summary>Takes a state that arrived for a car owned elsewhere.</summary>
    public void Receive(CarState state)
    {
        if (IsOwnedHere) return;
        View.Receive(state, Time.Time);
    }

    protected override void OnFrame()
    {
        if (IsOwnedHere || Buffer.Count == 0) return;
        var body = Object.GetComponent<Body>();
        if (body != null && !body.IsKinematic) body.IsKinematic = true;
        if (!View.Sample(Time.Time, out var p, out var r, out var v)) return;
        var shown = Buffer.Newest;
        ShownSteer = shown.Steer;
        ShownWheelSpin = shown.WheelSpin;
        ShownVelocity = v;
        // Placed, not moved by a velocity: the car package still simulates the remote car's body, and a kinematic
        // body carrying a velocity sent its tyre and spin guard sums to NaN.
        if (body != null) body.Teleport(p, r, clearVelocity: true);
        else Transform.SetPose(p, r);
    }

    bool IDriveSource.TryDrive(DrivenCar car, float dt, out DriveInput input)
    {
        // A remote car is placed, never driven: its engine and steering stay idle (see ShownSteer for its look).
        input = default;
        return !IsOwnedHere;
    }
}

/// <summary>
/// Contact between this device's networked car and the copies of the others' cars. A copy's body takes part in no
/// collision; instead, before each physics step, this device's car is pushed away from each copy it overlaps, the
/// copy taken where the other car is now (its newest snapshot carried on to the present), by a spring with damping
/// on the closing speed. The other device does the same for its own car, so each owner resolves its own side of the
/// contact and the two pushes are about equal and opposite; nobody's car meets an immovable wall.
/// </summary>
public sealed class RemoteCarContacts : Jitter2.Collision.IBroadPhaseFilter
{
    /// <summary>Push per metre of overlap, m/s² (a car half a metre into another is pushed at 3 g).</summary>
    public const float Stiffness = 60f;

    /// <summary>Push per m/s of closing speed, m/s².</summary>
    public const float Damping = 10f;

    /// <summary>The strongest push, m/s².</summary>
    public const float MaxPush = 40f;

    private readonly Engine engine;
    private readonly Jitter2.Collision.IBroadPhaseFilter? inner;
    private readonly List<NetworkSync> cars = new();
    private readonly HashSet<Jitter2.Dynamics.RigidBody> copies = new();

    private RemoteCarContacts(Engine engine)
    {
        this.engine = engine;
        inner = engine.Physics.World.BroadPhaseFilter;
        engine.Physics.World.BroadPhaseFilter = this;
        engine.Physics.BeforeStep += Step;
    }

    /// <summary>The engine's contacts (made on first use).</summary>
    public static RemoteCarContacts For(Engine engine)
    {
        var c = engine.Services.Find<RemoteCarContacts>();
        if (c == null)
        {
            c = new RemoteCarContacts(engine);
            engine.Services.Add(c);
        }
        return c;
    }

    /// <summary>Pushes given to this device's cars so far.</summary>
    public long Pushes { get; private set; }

    internal void Add(NetworkSync car)
    {
        if (!cars.Contains(car)) cars.Add(car);
    }

    internal void Remove(NetworkSync car) => cars.Remove(car);

    bool Jitter2.Collision.IBroadPhaseFilter.Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (copies.Count > 0 && (IsCopy(a) || IsCopy(b))) return false;
        return inner?.Filter(a, b) ?? true;
    }

    private bool IsCopy(Jitter2.Collision.IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { } body } && copies.Contains(body);

    private void Step(float dt)
    {
        copies.Clear();
        foreach (var c in cars)
            if (!c.IsOwnedHere && c.IsAlive && c.Object.GetComponent<Body>()?.NativeBody is { } native) copies.Add(native);
        if (copies.Count == 0) return;
        double now = engine.Time.Time;
        foreach (var mine in cars)
        {
            if (!mine.IsOwnedHere || !mine.IsAlive || mine.Object.GetComponent<Body>() is not { NativeBody: not null } body) continue;
            if (!Box(mine.Object, out var myHalf, out var myCentreOffset)) continue;
            var myRotation = mine.Transform.Rotation;
            var myCentre = mine.Transform.Position + Vector3.Transform(myCentreOffset, myRotation);
            foreach (var other in cars)
            {
                if (other.IsOwnedHere || !other.IsAlive || !other.View.Present(now, out var p, out var r, out var v)) continue;
                if (!Box(other.Object, out var half, out var centreOffset)) continue;
                var centre = p + Vector3.Transform(centreOffset, r);
                if (!Overlap(myCentre, myRotation, myHalf, centre, r, half, out var normal, out float depth)) continue;
                float closing = -Vector3.Dot(body.Velocity - v, normal);
                float push = MathF.Min(Stiffness * depth + Damping * MathF.Max(closing, 0f), MaxPush);
                body.AddForce(normal * (push * body.Mass));
                Pushes++;
            }
        }
    }

    private static bool Box(SceneObject car, out Vector3 half, out Vector3 centre)
    {
        // The car's solid box sits on the car's own object; its trigger volume is on a child.
        if (car.GetComponent<BoxCollider>() is { IsTrigger: false } box)
        {
            half = box.WorldHalfExtents;
            centre = box.Center;
            return true;
        }
        half = centre = default;
        return false;
    }

    /// <summary>
    /// Whether two car boxes overlap, seen from above (and within their heights): the separating-axis test on the
    /// four axes of their footprints. <paramref name="normal"/> points from the second box to the first, flat, and
    /// <paramref name="depth"/> is the overlap along it.
    /// </summary>
    public static bool Overlap(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        if (MathF.Abs(ca.Y - cb.Y) > ha.Y + hb.Y) return false;
        Span<Vector3> axes = stackalloc Vector3[4];
        axes[0] = Flat(Vector3.Transform(Vector3.UnitX, ra));
        axes[1] = Flat(Vector3.Transform(Vector3.UnitZ, ra));
        axes[2] = Flat(Vector3.Transform(Vector3.UnitX, rb));
        axes[3] = Flat(Vector3.Transform(Vector3.UnitZ, rb));
        var d = Flat3(ca - cb);
        foreach (var n in axes)
        {
            if (n == Vector3.Zero) continue;
            float reachA = ha.X * MathF.Abs(Vector3.Dot(axes[0], n)) + ha.Z * MathF.Abs(Vector3.Dot(axes[1], n));
            float reachB = hb.X * MathF.Abs(Vector3.Dot(axes[2], n)) + hb.Z * MathF.Abs(Vector3.Dot(axes[3], n));
            float along = Vector3.Dot(d, n);
            float overlap = reachA + reachB - MathF.Abs(along);
            if (overlap <= 0f) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = along >= 0f ? n : -n;
            }
        }
        return depth < float.MaxValue;
    }

    private static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-4f ? v / l : Vector3.Zero;
    }
}
