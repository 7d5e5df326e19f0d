using System.Globalization;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// Writes the player car's state ten times per game second to a CSV file (the --telemetry option), in every scene
/// that has a player car: game seconds, position in metres, speed in km/h, gear (−1 reverse), engine rpm, lap,
/// checkpoints passed this lap, and whether the car is drifting and on the road (0 or 1). Each row is formatted into a
/// buffer made once and written through the file's own buffer, so a frame allocates nothing. A write that fails
/// (a full disk) stops the telemetry with one log line and marks it <see cref="Failed"/>; the game plays on.
/// </summary>
public sealed class TelemetryWriter : Component
{
    public const string Header = "time,x,y,z,speed_kmh,gear,rpm,lap,checkpoints,drifting,on_road";

    /// <summary>Game seconds between rows.</summary>
    public const double Interval = 0.1;

    const string RoadTag = "Road";

    Stream? file;
    readonly byte[] row = new byte[256];
    double next;
    int sceneLoad = -1;
    VehicleSceneManager? scene;
    VehicleController? car;
    Player_Car? player;
    Multiplayer.RoomRaceCar? roomCar;
    long flushedAt;

    string path = "";

    /// <summary>Rows written so far.</summary>
    public int Rows { get; private set; }

    /// <summary>True once a write to the file failed: the rows after it are lost.</summary>
    public bool Failed { get; private set; }

    /// <summary>Starts writing to <paramref name="path"/> (replacing the file) on an object that lives across scene loads.</summary>
    /// <exception cref="IOException">The file cannot be opened, or not even its header written (a full disk, a folder, a pipe).</exception>
    public static TelemetryWriter Start(Engine engine, string path)
    {
        var stream = Open(path);
        var o = engine.CreateObject("Telemetry");
        o.KeepAcrossScenesLoads();
        var writer = o.AddComponent<TelemetryWriter>();
        writer.file = stream;
        writer.path = path;
        return writer;
    }

    /// <summary>Opens <paramref name="path"/> and writes the header through to it, so a file that cannot be written fails here.</summary>
    public static Stream Open(string path)
    {
        var stream = new BufferedStream(FileSystem.Real.OpenOutput(path), 1 << 16);
        try
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Header + "\n"));
            stream.Flush();
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    protected override void OnFrame()
    {
        if (file == null || Time.Time + 1e-9 < next) return;
        next = (Math.Floor(Time.Time / Interval + 1e-6) + 1) * Interval;
        if (Engine.SceneLoadCount != sceneLoad) { sceneLoad = Engine.SceneLoadCount; scene = null; car = null; }
        scene ??= Engine.FindFirst<VehicleSceneManager>();
        if (scene?.PlayerVehicle is not { IsAlive: true } c) return;
        if (c != car) { car = c; player = c.Object.GetComponent<Player_Car>(); roomCar = c.Object.GetComponent<Multiplayer.RoomRaceCar>(); }

        var p = c.Transform.Position;
        var manager = Level_Manager.Current(Engine);
        // In a multiplayer race the race car keeps the lap and its checkpoints.
        int lap = roomCar?.Lap ?? player?.GetLapCount() ?? 0;
        int checkpoints = roomCar?.LapCheckpoints ?? manager?.CP ?? player?.M_CP ?? 0;
        bool onRoad = Engine.Physics.TouchesTrigger(c.Object, RoadTag);

        Span<byte> b = row;
        int n = 0;
        Put(b, ref n, Time.Time, "F2"); Comma(b, ref n);
        Put(b, ref n, p.X, "F2"); Comma(b, ref n);
        Put(b, ref n, p.Y, "F2"); Comma(b, ref n);
        Put(b, ref n, p.Z, "F2"); Comma(b, ref n);
        Put(b, ref n, c.CurrentSpeedKmh, "F1"); Comma(b, ref n);
        Put(b, ref n, c.Gear); Comma(b, ref n);
        Put(b, ref n, (int)MathF.Round(c.Rpm)); Comma(b, ref n);
        Put(b, ref n, lap); Comma(b, ref n);
        Put(b, ref n, checkpoints); Comma(b, ref n);
        Put(b, ref n, c.IsDrifting ? 1 : 0); Comma(b, ref n);
        Put(b, ref n, onRoad ? 1 : 0);
        b[n++] = (byte)'\n';
        try
        {
            file.Write(b[..n]);
            Rows++;
            // Out to the file every real second, so it can be read while the game runs.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(flushedAt).TotalSeconds >= 1)
            {
                file.Flush();
                flushedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    void Fail(IOException e)
    {
        Failed = true;
        Engine.Log.Error($"--telemetry '{path}': {e.Message}; no more rows are written");
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    static void Put(Span<byte> b, ref int n, double v, string format)
    {
        v.TryFormat(b[n..], out int written, format, CultureInfo.InvariantCulture);
        n += written;
    }

    static void Put(Span<byte> b, ref int n, int v)
    {
        v.TryFormat(b[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    static void Comma(Span<byte> b, ref int n) => b[n++] = (byte)',';

    /// <summary>Writes out what the file's buffer holds (the writer keeps writing).</summary>
    public void Flush()
    {
        try { file?.Flush(); }
        catch (IOException e) { Fail(e); }
    }

    protected override void OnDestroyed()
    {
        Flush();
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }
}
