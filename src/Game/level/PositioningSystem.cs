using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.Level;

/// <summary>
/// Works out every frame which position the player's car holds among the race's cars (by lap, then by the index of
/// the closest waypoint, every tie going to the player) and shows position and lap on two labels.
/// </summary>
public sealed class PositioningSystem : Component
{
    public Transform? playerCar;
    public Transform[] allCars = [];
    public UiText? positionTextUI;
    public UiText? TotalLapTextUI;
    public int playerWaypointIndex;
    public Transform[] trackWaypoints = [];
    public int lastValidWaypointIndex;
    public static PositioningSystem? instance;

    // World positions of the waypoints, read again only when a waypoint or one of its parents has moved: reading a
    // child's world position builds its parents' matrices, and a track has hundreds of waypoints.
    System.Numerics.Vector3[] waypointAt = [];
    Transform[]? waypointsRead;
    long waypointFrame = -1;

    protected override void OnFirstRun()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    protected override void OnFrame()
    {
        if (playerCar == null) return;
        // Once the player has won, the labels keep the winning position: past the line the waypoint indices start
        // again from 0, and the cars still finishing their lap would seem to be ahead.
        if (Level_Manager.Current(Engine) is { PlayerCarWins: true }) return;
        int rank = CalculatePlayerRank();
        // A label is built again only when its figures change (or someone else wrote it): a race frame makes no strings.
        if (positionTextUI != null && (rank != shownRank || allCars.Length != shownCars || !ReferenceEquals(positionTextUI.Text, shownPosition)))
        {
            (shownRank, shownCars) = (rank, allCars.Length);
            positionTextUI.Text = shownPosition = PositionText(rank, allCars.Length);
        }
        int lap = GetLapCount(playerCar);
        if (TotalLapTextUI != null && (lap != shownLap || !ReferenceEquals(TotalLapTextUI.Text, shownLapText)))
        {
            shownLap = lap;
            TotalLapTextUI.Text = shownLapText = LapText(lap);
        }
    }

    int shownRank = -1, shownCars = -1, shownLap = -1;
    string? shownPosition, shownLapText;

    // Each label text is made once: overtakes and laps show the same few texts again and again.
    string?[] positionTexts = [];
    int positionTextsCars = -1;
    // Every lap's text at once, before the first race: the second lap's label must not be built mid-race.
    static readonly string[] LapTexts = MakeLapTexts(16);

    static string[] MakeLapTexts(int count)
    {
        var texts = new string[count];
        for (int lap = 0; lap < count; lap++) texts[lap] = "Lap: " + lap + "/ 2";
        return texts;
    }

    string PositionText(int rank, int cars)
    {
        if (cars != positionTextsCars)
        {
            // All of them at once, while the race is being set up, rather than at the first overtake.
            positionTexts = new string?[cars + 2];
            positionTextsCars = cars;
            for (int r = 0; r < positionTexts.Length; r++) positionTexts[r] = "Pos: " + r + "/" + cars;
        }
        if ((uint)rank >= (uint)positionTexts.Length) return "Pos: " + rank + "/" + cars;
        return positionTexts[rank] ??= "Pos: " + rank + "/" + cars;
    }

    static string LapText(int lap) =>
        (uint)lap < (uint)LapTexts.Length ? LapTexts[lap] : "Lap: " + lap + "/ 2";

    /// <summary>The player's position, 1 being the lead.</summary>
    public int CalculatePlayerRank()
    {
        if (playerCar == null) return 1;
        int playerLap = GetLapCount(playerCar);
        int rank = 1;
        int playerIndex = -1; // the player's waypoint, found once per call and only when a car shares its lap
        foreach (var car in allCars)
        {
            if (car == playerCar) continue;
            int carLap = GetLapCount(car);
            if (carLap > playerLap) rank++;
            else if (carLap == playerLap)
            {
                int carIndex = GetClosestWaypointIndex(car);
                if (playerIndex < 0) playerIndex = GetClosestWaypointIndex(playerCar);
                playerWaypointIndex = playerIndex;
                if (carIndex > playerIndex) rank++;
            }
        }
        return rank;
    }

    int GetLapCount(Transform car)
    {
        var lap = LapCounterOf(car);
        if (lap != null) return lap.GetLapCount();
        Engine.Log.Error("ILapCount interface not implemented in the car script.");
        return 0;
    }

    int GetClosestWaypointIndex(Transform car)
    {
        if (waypointFrame != Time.FrameCount)
        {
            waypointFrame = Time.FrameCount;
            if (!ReferenceEquals(waypointsRead, trackWaypoints) || waypointAt.Length != trackWaypoints.Length
                || waypointWatch.Edits != waypointEditsSeen || !SameWaypoints())
            {
                if (waypointAt.Length != trackWaypoints.Length)
                    (waypointAt, waypointsReadCopy) = (new System.Numerics.Vector3[trackWaypoints.Length], new Transform[trackWaypoints.Length]);
                for (int i = 0; i < trackWaypoints.Length; i++)
                {
                    waypointAt[i] = trackWaypoints[i].Position;
                    waypointsReadCopy[i] = trackWaypoints[i];
                    for (var t = trackWaypoints[i]; t != null; t = t.Parent) t.AddWatch(waypointWatch);
                }
                (waypointsRead, waypointEditsSeen) = (trackWaypoints, waypointWatch.Edits);
                BoundRuns();
            }
        }
        var p = car.Position;
        // Runs of waypoints whose bounding sphere is farther than the best so far are skipped whole; the answer is the
        // same as a scan of every waypoint (the first of equally close ones). The car's waypoint of last time, which it
        // is still near, bounds the distance to the closest one (no waypoint is closer than the closest).
        int last = LastWaypoint(car);
        float bound;
        if ((uint)last < (uint)waypointAt.Length) bound = System.Numerics.Vector3.Distance(p, waypointAt[last]);
        else
        {
            bound = float.PositiveInfinity;
            for (int c = 0; c < runCentre.Length; c++) bound = MathF.Min(bound, System.Numerics.Vector3.Distance(p, runCentre[c]) + runRadius[c]);
        }
        bound = bound * 1.001f + 1e-3f;
        float best = float.PositiveInfinity;
        int index = 0;
        for (int c = 0; c < runCentre.Length; c++)
        {
            // Squared, with no root per run: a run this tells apart from the plain test by rounding lies at the bound,
            // which reaches a millimetre and a thousandth past the closest waypoint, so it cannot hold that one.
            float reach = bound + runRadius[c];
            if (System.Numerics.Vector3.DistanceSquared(p, runCentre[c]) > reach * reach) continue;
            int end = Math.Min(waypointAt.Length, (c + 1) * RunLength);
            for (int i = c * RunLength; i < end; i++)
            {
                float d = System.Numerics.Vector3.DistanceSquared(p, waypointAt[i]);
                if (d < best) { best = d; index = i; }
            }
        }
        NoteWaypoint(car, index);
        return index;
    }

    // Each car's lap counter, looked up again only when the car's components change (every frame asks for each car's).
    (Transform Car, ILapCount? Lap, int Changes)[] lapCounters = new (Transform, ILapCount?, int)[16];
    int lapCounterCount;

    ILapCount? LapCounterOf(Transform car)
    {
        var o = car.Object;
        int k = 0;
        while (k < lapCounterCount && !ReferenceEquals(lapCounters[k].Car, car)) k++;
        if (k < lapCounterCount && lapCounters[k].Changes == o.ComponentChanges) return lapCounters[k].Lap;
        if (k == lapCounters.Length) Array.Resize(ref lapCounters, lapCounters.Length * 2);
        if (k == lapCounterCount) lapCounterCount++;
        var lap = o.GetComponent<ILapCount>();
        lapCounters[k] = (car, lap, o.ComponentChanges);
        return lap;
    }

    // Each car's closest waypoint of last time (a race has a handful of cars, so a short list is searched).
    (Transform Car, int Index)[] lastWaypoints = new (Transform, int)[16];
    int lastWaypointCount;

    int LastWaypoint(Transform car)
    {
        for (int k = 0; k < lastWaypointCount; k++) if (ReferenceEquals(lastWaypoints[k].Car, car)) return lastWaypoints[k].Index;
        return -1;
    }

    void NoteWaypoint(Transform car, int index)
    {
        for (int k = 0; k < lastWaypointCount; k++)
            if (ReferenceEquals(lastWaypoints[k].Car, car)) { lastWaypoints[k].Index = index; return; }
        if (lastWaypointCount == lastWaypoints.Length) Array.Resize(ref lastWaypoints, lastWaypoints.Length * 2);
        lastWaypoints[lastWaypointCount++] = (car, index);
    }

    const int RunLength = 16;
    System.Numerics.Vector3[] runCentre = [];
    float[] runRadius = [];

    void BoundRuns()
    {
        int runs = (waypointAt.Length + RunLength - 1) / RunLength;
        if (runCentre.Length != runs) (runCentre, runRadius) = (new System.Numerics.Vector3[runs], new float[runs]);
        for (int c = 0; c < runs; c++)
        {
            int start = c * RunLength, end = Math.Min(waypointAt.Length, start + RunLength);
            var min = waypointAt[start];
            var max = min;
            for (int i = start + 1; i < end; i++) (min, max) = (System.Numerics.Vector3.Min(min, waypointAt[i]), System.Numerics.Vector3.Max(max, waypointAt[i]));
            var centre = (min + max) * 0.5f;
            float radius = 0;
            for (int i = start; i < end; i++) radius = MathF.Max(radius, System.Numerics.Vector3.Distance(centre, waypointAt[i]));
            runCentre[c] = centre;
            runRadius[c] = radius * 1.0001f + 1e-3f;
        }
    }

    // The waypoints and their parents count their changes in one watch; the array itself may also have been filled
    // with other waypoints since.
    readonly EditWatch waypointWatch = new();
    int waypointEditsSeen;
    Transform[] waypointsReadCopy = [];

    bool SameWaypoints()
    {
        // Asked every frame, of every waypoint: both lists as spans of one length, so the loop reads them unchecked.
        ReadOnlySpan<Transform> now = trackWaypoints;
        var read = new ReadOnlySpan<Transform>(waypointsReadCopy, 0, now.Length);
        for (int i = 0; i < read.Length; i++) if (!ReferenceEquals(now[i], read[i])) return false;
        return true;
    }
}
