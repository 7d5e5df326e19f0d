using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>Watches a career level of a headless run: the texts shown on the countdown label, the cues played, and when.</summary>
public sealed class RaceLevel
{
    public const string Scene = "5";

    public Engine Engine { get; private set; } = null!;
    public readonly List<(double At, string Text)> GoTexts = new();
    public readonly List<(double At, string Clip)> Cues = new();
    public double? PlayerSpawnedAt, OpponentsSpawnedAt, GoRemovedAt;

    /// <summary>The level's first outcome as last seen (true won, false lost, null none).</summary>
    public bool? LastOutcome { get; private set; }
    readonly List<Action<RaceLevel>> _each = new();

    public Level_Manager? Manager => Level_Manager.Current(Engine);
    public double Now => Engine.Time.Time;

    /// <summary>Runs <paramref name="check"/> after every frame.</summary>
    public RaceLevel EachFrame(Action<RaceLevel> check) { _each.Add(check); return this; }

    /// <summary>Runs <paramref name="action"/> once, after the first frame at or past game second <paramref name="at"/>.</summary>
    public RaceLevel At(double at, Action<RaceLevel> action)
    {
        bool done = false;
        return EachFrame(r => { if (!done && r.Now >= at) { done = true; action(r); } });
    }

    public void Attach(Engine engine)
    {
        Engine = engine;
        string last = "";
        ApexDrive.Platform.Audio.AudioClip? lastCue = null;
        bool goSeen = false;
        engine.FrameEnded += () =>
        {
            var m = Manager;
            if (m == null) return;
            if (PlayerSpawnedAt == null && m.PlayerCar != null) PlayerSpawnedAt = Now;
            LastOutcome = m.Outcome;
            if (OpponentsSpawnedAt == null && engine.FindAll<Enemy_Car>(includeHidden: true).Count > 0) OpponentsSpawnedAt = Now;
            if (m.Go is { } go && go.IsAlive)
            {
                goSeen = true;
                if (go.Text != last) { last = go.Text; GoTexts.Add((Now, go.Text)); }
            }
            else if (goSeen && GoRemovedAt == null) GoRemovedAt = Now;
            if (m.Audio?.LastPlayed is { } cue && !ReferenceEquals(cue, lastCue)) { lastCue = cue; Cues.Add((Now, cue.Name)); }
            foreach (var c in _each) c(this);
        };
    }

    /// <summary>
    /// Holds the player car's body at a speed along its heading from a game second on: set at the start of every
    /// physics sub-step, before the car's dynamics read it (a hundredth of a km/h is added, which the car's pitch on
    /// its springs would otherwise take off the reading).
    /// </summary>
    public void HoldSpeed(Engine engine, double from, float kmh)
    {
        ApexDrive.Platform.Physics.Body? held = null;
        At(from, r => held = r.Manager!.PlayerCar!.Object.GetComponent<ApexDrive.Platform.Physics.Body>());
        engine.Physics.World.PreSubStep += _ =>
        {
            if (held is not { IsAlive: true } b || b.NativeBody is not { } native) return;
            native.Velocity = b.Transform.Forward * ((kmh + 0.01f) / 3.6f);
        };
    }

    public Player_Car? Player => Manager?.PlayerCar?.Object.GetComponent<Player_Car>();

    /// <summary>Puts the player's car at <paramref name="position"/> at once (its body and its stand-in drive, if any, follow).</summary>
    public void MovePlayerTo(System.Numerics.Vector3 position)
    {
        var car = Manager!.PlayerCar!.Object;
        var rotation = car.Transform.Rotation;
        if (car.GetComponent<ApexDrive.Platform.Physics.Body>() is { } body) body.Teleport(position, rotation);
        else car.Transform.Position = position;
    }

    public ApexDrive.Platform.Core.SceneObject Tagged(string tag) => Engine.FindWithTag(tag)!;
    public List<Enemy_Car> Opponents => Engine.FindAll<Enemy_Car>(includeHidden: true);
}
