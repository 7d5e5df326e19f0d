using System.Runtime.CompilerServices;
using System.Numerics;
using ApexDrive.Vehicles.Data;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// A computer driver that follows waypoints in lap order: it steers at a point ahead that moves further out with
/// speed, brakes for the curvature ahead, can hold a speed limit, and backs out when it gets stuck.
/// </summary>
public sealed class WaypointDriver
{
    private const float StuckSpeed = 1.0f;
    private const float StuckSeconds = 1.5f;
    private const float ReverseSeconds = 1.8f;
    private const float LimitMargin = 0.8f;
    private const float MaxPlanDistance = 450f;
    private const float MaxPullRadians = 0.12f;
    private const float SlideLiftAngle = 0.1f;

    private readonly IReadOnlyList<Vector3> points;
    private readonly CarDesign car;
    // The route seen from above, worked out once: each point, the length of the segment it starts and the curvature
    // at it. The speed plan walks hundreds of metres of route every step; these spare it the same sums each time.
    private Vector3[] flat = [];
    private float[] segmentLength = [];
    private float[] curvature = [];
    private int segment = -1;
    private float stuckTime;
    private float reverseTime;
    private float reverseSteer;

    /// <summary>Creates a driver for <paramref name="waypoints"/>.</summary>
    /// <param name="waypoints">Route points in driving order; at least two.</param>
    /// <param name="car">The car being driven, for its steering lock; a typical car when omitted.</param>
    /// <param name="loop">True when the last point joins back to the first.</param>
    public WaypointDriver(IReadOnlyList<Vector3> waypoints, CarDesign? car = null, bool loop = true)
    {
        if (waypoints.Count < 2) throw new ArgumentException("A route needs at least two waypoints.", nameof(waypoints));
        points = waypoints;
        this.car = car ?? new CarDesign();
        Loop = loop;
        Measure();
    }

    // Again when the route grew or shrank since (a route is filled before it is driven, but a caller may add to it).
    private void Measure()
    {
        int n = points.Count;
        flat = new Vector3[n];
        segmentLength = new float[n];
        curvature = new float[n];
        cornerSpeedFor = float.NaN;
        for (int i = 0; i < n; i++) flat[i] = Flat(points[i]);
        for (int i = 0; i < n; i++)
        {
            segmentLength[i] = Vector3.Distance(flat[i], flat[Index(i + 1)]);
            curvature[i] = MeasureCurvature(i);
        }
    }

    /// <summary>True when the route is a closed lap.</summary>
    public bool Loop { get; }

    /// <summary>When set, the driver never aims above <see cref="MaxSpeedKmh"/>.</summary>
    public bool SpeedLimitEnabled { get; set; }

    /// <summary>Speed the driver holds to while <see cref="SpeedLimitEnabled"/> is set.</summary>
    public float MaxSpeedKmh { get; set; } = 160f;

    /// <summary>Sideways acceleration the driver plans corners for, m/s².</summary>
    public float CorneringAcceleration { get; set; } = 8.5f;

    /// <summary>The deceleration a driver plans its braking for unless told otherwise, m/s².</summary>
    public const float DefaultBraking = 6f;

    /// <summary>Deceleration the driver plans its braking for, m/s².</summary>
    public float BrakingDeceleration { get; set; } = DefaultBraking;

    /// <summary>Speed the driver never plans below, km/h (0 for none).</summary>
    public float MinSpeedKmh { get; set; }

    /// <summary>Index of the waypoint at the start of the segment the car is on.</summary>
    public int CurrentWaypoint => Math.Max(segment, 0);

    /// <summary>True while the driver backs out of a place it got stuck in.</summary>
    public bool Reversing => reverseTime > 0f;

    /// <summary>Last distance from the route, in metres.</summary>
    public float LateralError { get; private set; }

    /// <summary>Speed the driver aimed for on the last update, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>
    /// The car is held where it stands (on the grid before the start): standing still is waiting, not being stuck, so
    /// the driver does not count it towards backing out, and drops a back-out it had begun.
    /// </summary>
    public void Wait()
    {
        stuckTime = 0f;
        reverseTime = 0f;
    }

    /// <summary>Works out this step's controls from the car's pose and motion.</summary>
    /// <param name="position">Car position in world space.</param>
    /// <param name="forward">Unit forward direction of the car.</param>
    /// <param name="velocity">Car velocity.</param>
    /// <param name="dt">Time since the last update.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public DriveInput Update(Vector3 position, Vector3 forward, Vector3 velocity, float dt)
    {
        if (flat.Length != points.Count) Measure();
        var flatForward = Flat(forward);
        if (flatForward.LengthSquared() < 1e-6f) return DriveInput.None;
        flatForward = Vector3.Normalize(flatForward);
        var right = Vector3.Cross(flatForward, Axes.Up);
        float speed = Vector3.Dot(velocity, flatForward);

        TrackProgress(position);
        var (along, error) = Project(position.X, position.Z, segment);
        LateralError = error;
        float side = SideOfRoute(position, segment);

        float lookAhead = 5f + 0.4f * MathF.Max(speed, 0f);
        var target = PointAhead(segment, along + lookAhead);
        var toTarget = Flat(target - position);
        float alpha = MathF.Atan2(Vector3.Dot(toTarget, right), Vector3.Dot(toTarget, flatForward));

        float curvature = 2f * MathF.Sin(alpha) / MathF.Max(toTarget.Length(), 1f);
        // Tyres need slip to corner, so a real car turns less than its wheels point: lead the kinematic angle a
        // little with speed, and pull back toward the line when it is off to one side.
        float v = MathF.Max(speed, 0f);
        // The pull toward the line is capped: from a grid slot a few metres off it, full lock would swing the
        // car across the road and into the far rail.
        float pull = Math.Clamp(MathF.Atan(1.2f * error / (v + 5f)), 0f, MaxPullRadians);
        float wheelAngle = MathF.Atan(curvature * car.Wheelbase) * (1f + 0.5f * v * v / 900f) - side * pull;
        wheelAngle *= 180f / MathF.PI;
        float steer = Math.Clamp(wheelAngle / car.SteerLockDegrees(MathF.Abs(speed) * 3.6f), -1f, 1f);

        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            return new DriveInput(0f, 1f, reverseSteer);
        }

        TargetSpeed = PlanSpeed(segment, along, speed, error, alpha);
        float speedError = TargetSpeed - speed;
        float throttle = Math.Clamp(speedError * 0.4f, 0f, 1f);
        // Lift off while the car slides: full throttle in a low gear would turn a twitch of the rear into a spin.
        float slide = MathF.Abs(MathF.Atan2(Vector3.Dot(velocity, right), MathF.Max(MathF.Abs(speed), 0.5f)));
        if (v > 3f && slide > SlideLiftAngle) throttle *= Math.Clamp(1f - (slide - SlideLiftAngle) / 0.12f, 0f, 1f);
        float brake = speedError < -0.8f ? Math.Clamp((-speedError - 0.8f) * 0.5f, 0f, 1f) : 0f;

        if (throttle > 0.3f && MathF.Abs(speed) < StuckSpeed) stuckTime += dt;
        else stuckTime = 0f;
        if (stuckTime > StuckSeconds)
        {
            stuckTime = 0f;
            reverseTime = ReverseSeconds;
            // Backing up with the wheels turned the other way swings the nose toward the route.
            reverseSteer = -MathF.Sign(alpha);
        }

        return new DriveInput(throttle, brake, steer);
    }

    private float SideOfRoute(Vector3 position, int seg)
    {
        var a = flat[seg];
        var b = flat[Index(seg + 1)];
        var routeRight = Vector3.Cross(b - a, Axes.Up);
        return MathF.Sign(Vector3.Dot(Flat(position) - a, routeRight));
    }

    private float PlanSpeed(int seg, float along, float speed, float error, float alpha)
    {
        if (cornerSpeedFor != CorneringAcceleration || cornerSpeedSq.Length != curvature.Length) MeasureCornerSpeeds();
        float target = float.MaxValue;
        float distance = -along;
        float horizon = MathF.Min(MaxPlanDistance, speed * speed / (2f * BrakingDeceleration) + 40f);
        int count = Loop ? points.Count : points.Count - seg;
        for (int k = 1; k < count && distance < horizon; k++)
        {
            int i = Index(seg + k);
            distance += segmentLength[Index(seg + k - 1)];
            float arrive = MathF.Sqrt(cornerSpeedSq[i] + 2f * BrakingDeceleration * MathF.Max(distance, 0f));
            target = MathF.Min(target, arrive);
        }

        if (!Loop && seg >= points.Count - 2) target = MathF.Min(target, 0f);
        if (error > 2.5f) target *= Math.Clamp(1f - (error - 2.5f) / 8f, 0.35f, 1f);
        if (MathF.Abs(alpha) > 1.2f) target = MathF.Min(target, 8f);
        if (MinSpeedKmh > 0) target = MathF.Max(target, MinSpeedKmh / 3.6f);
        if (SpeedLimitEnabled) target = MathF.Min(target, MaxSpeedKmh / 3.6f - LimitMargin);
        return target;
    }

    // The square of the speed each point's curvature allows, for the cornering grip it was worked out with.
    private float[] cornerSpeedSq = [];
    private float cornerSpeedFor = float.NaN;

    private void MeasureCornerSpeeds()
    {
        if (cornerSpeedSq.Length != curvature.Length) cornerSpeedSq = new float[curvature.Length];
        for (int i = 0; i < curvature.Length; i++)
        {
            float cornerSpeed = MathF.Sqrt(CorneringAcceleration / MathF.Max(curvature[i], 1e-4f));
            cornerSpeedSq[i] = cornerSpeed * cornerSpeed;
        }
        cornerSpeedFor = CorneringAcceleration;
    }

    private float MeasureCurvature(int k)
    {
        if (!Loop && (k <= 0 || k >= points.Count - 1)) return 0f;
        var a = flat[Index(k - 1)];
        var b = flat[Index(k)];
        var c = flat[Index(k + 1)];
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float area2 = Vector3.Cross(b - a, c - a).Length();
        float denominator = ab * bc * ca;
        return denominator < 1e-6f ? 0f : 2f * area2 / denominator;
    }

    private void TrackProgress(Vector3 position)
    {
        float px = position.X, pz = position.Z;
        int n = points.Count;
        int segments = Loop ? n : n - 1;
        int from, to;
        if (segment < 0) (from, to) = (0, segments);
        else (from, to) = (segment - 3, segment + 12);

        float best = float.MaxValue;
        int bestSegment = Math.Max(segment, 0);
        for (int s = from; s < to; s++)
        {
            int i = Loop ? Index(s) : Math.Clamp(s, 0, segments - 1);
            var (_, error) = Project(px, pz, i);
            if (error < best)
            {
                best = error;
                bestSegment = i;
            }
        }

        // Far from the local window (after a reset or a big push), look at the whole route again.
        if (segment >= 0 && best > 25f)
        {
            segment = -1;
            TrackProgress(position);
            return;
        }

        segment = bestSegment;
    }

    // Seen from above one coordinate at a time (the route's heights are all zero, so every sum has the same two terms
    // as the vector sums had), with the segment's length measured once: the progress search projects on fifteen
    // segments every step.
    private (float Along, float Error) Project(float px, float pz, int seg)
    {
        var a = flat[seg];
        var b = flat[Index(seg + 1)];
        float dx = px - a.X, dz = pz - a.Z;
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len = segmentLength[seg];
        if (len < 1e-4f) return (0f, MathF.Sqrt(dx * dx + dz * dz));
        float t = Math.Clamp((dx * abx + dz * abz) / (len * len), 0f, 1f);
        float ex = px - (a.X + abx * t), ez = pz - (a.Z + abz * t);
        return (t * len, MathF.Sqrt(ex * ex + ez * ez));
    }

    private Vector3 PointAhead(int seg, float distance)
    {
        int limit = Loop ? points.Count : points.Count - 1 - seg;
        for (int k = 0; k < limit; k++)
        {
            int ia = Index(seg + k);
            var a = points[ia];
            var b = points[Index(seg + k + 1)];
            float len = segmentLength[ia];
            if (distance <= len || (!Loop && seg + k + 1 >= points.Count - 1))
                return len < 1e-4f ? b : Vector3.Lerp(a, b, Math.Clamp(distance / len, 0f, 1f));
            distance -= len;
        }

        return points[Index(seg)];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int Index(int i)
    {
        int n = flat.Length;
        if (!Loop) return Math.Clamp(i, 0, n - 1);
        // Nearly always within one lap of the route either way: no division for those.
        if ((uint)i < (uint)n) return i;
        if (i >= n && i < 2 * n) return i - n;
        if (i < 0 && i >= -n) return i + n;
        return ((i % n) + n) % n;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
