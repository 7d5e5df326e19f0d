using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>
/// Times the player's level in game seconds: the clock starts at the start signal ("GO!"),
/// each lap ends when the car's lap count goes up at the line, and everything stops when the level reaches its first
/// outcome (the winning crossing ends the last lap). The place is taken at that moment too.
/// </summary>
public sealed class LapTimer : Component
{
    // Room for every lap a level has from the start: the first lap's time must not grow the list mid-race.
    readonly List<double> _laps = new(8);
    double _lapStart;
    int _lapCount;
    Player_Car? _player;

    /// <summary>Game time of the start signal, or null before it.</summary>
    public double? StartedAt { get; private set; }

    /// <summary>Game time of the level's first outcome, or null while the level goes on.</summary>
    public double? FinishedAt { get; private set; }

    /// <summary>Seconds from the start signal to the outcome (or to now while the level goes on).</summary>
    public double RaceSeconds => StartedAt is { } s ? (FinishedAt ?? Time.Time) - s : 0;

    /// <summary>Every lap completed so far, in seconds, in order.</summary>
    public IReadOnlyList<double> Laps => _laps;

    /// <summary>The quickest completed lap in seconds, or null before the first.</summary>
    public double? BestLap
    {
        get
        {
            if (_laps.Count == 0) return null;
            double best = _laps[0];
            for (int i = 1; i < _laps.Count; i++) best = Math.Min(best, _laps[i]);
            return best;
        }
    }

    /// <summary>The player's place when the level ended (1 the lead), or 0 when the level has no race positions.</summary>
    public int Place { get; private set; }

    /// <summary>Cars in the race when the level ended, or 0 when the level has no race positions.</summary>
    public int Cars { get; private set; }

    // After the frame's timed sequences, so the start signal is seen in the frame it is given.
    protected override void OnLateFrame()
    {
        if (FinishedAt != null) return;
        var manager = Level_Manager.Current(Engine);
        if (manager == null) return;
        if (_player is not { IsAlive: true })
        {
            _player = manager.PlayerCar?.Object.GetComponent<Player_Car>();
            if (_player == null) return;
            _lapCount = _player.lap;
        }
        double now = Time.Time;
        if (StartedAt == null)
        {
            // At "GO!": in the speed bomb and the police escape the car already drives during the briefing.
            if (manager.StartSignalAt == null) return;
            StartedAt = _lapStart = now;
        }
        while (_lapCount < _player.lap)
        {
            _laps.Add(now - _lapStart);
            _lapStart = now;
            _lapCount++;
        }
        if (manager.Outcome is not { } won) return;
        FinishedAt = now;
        if (won && manager.Mission.Kind == Game.GameState.RaceType.Race) _laps.Add(now - _lapStart);
        if (PositioningSystem.instance is { IsAlive: true } ps && ps.allCars.Length > 1 && ps.playerCar != null)
        {
            Place = ps.CalculatePlayerRank();
            Cars = ps.allCars.Length;
        }
    }
}
