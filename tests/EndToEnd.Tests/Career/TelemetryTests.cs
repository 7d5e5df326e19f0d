using System.Globalization;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The --telemetry file of a forest race driven by the computer, and the random generator's seed.</summary>
public class TelemetryTests
{
    [Fact]
    public void Telemetry_rows_follow_the_car_ten_times_a_game_second_and_match_the_race()
    {
        using var game = new HeadlessGame();
        Directory.CreateDirectory(game.Root);
        string file = Path.Combine(game.Root, "laps.csv");
        int lapsSeen = 0, cpAtEnd = -1;
        var race = new RaceLevel().At(59.95, r => { lapsSeen = r.Player!.lap; cpAtEnd = r.Manager!.CP; });
        var result = game.Run(["--scene", RaceLevel.Scene, "--autodrive", "--telemetry", file, "--game-seconds", "60"], race.Attach);
        Assert.Equal(0, result.ExitCode);

        var lines = File.ReadAllLines(file);
        Assert.Equal(TelemetryWriter.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.All(rows, r => Assert.Equal(11, r.Length));
        // The car is spawned after a second; from then on a row every tenth of a game second.
        Assert.InRange(rows[0][0], 1.0, 1.2);
        for (int i = 1; i < rows.Count; i++) Assert.Equal(0.1, rows[i][0] - rows[i - 1][0], 2);
        Assert.InRange(rows[^1][0], 59.8, 60.0);

        double top = rows.Max(r => r[4]);
        Assert.InRange(top, 150, 400);
        Assert.All(rows, r => Assert.True(r[9] is 0 or 1, "drifting flag"));
        // Once the car runs, its speed agrees with the distance between rows.
        for (int i = 200; i < rows.Count; i++)
        {
            double moved = Math.Sqrt(Math.Pow(rows[i][1] - rows[i - 1][1], 2) + Math.Pow(rows[i][3] - rows[i - 1][3], 2));
            Assert.InRange(moved / 0.1 * 3.6, rows[i][4] * 0.7 - 5, rows[i][4] * 1.3 + 5);
        }
        // Held on the grid in first gear before the start, on the road all the way with the computer at the wheel.
        Assert.All(rows.Where(r => r[0] > 3 && r[0] < 17.5), r => Assert.True(r[4] < 1 && r[5] == 1, $"moving before the start at {r[0]}"));
        Assert.All(rows, r => Assert.Equal(1, r[10]));
        Assert.Equal(lapsSeen, (int)rows[^1][7]);
        Assert.Equal(cpAtEnd, (int)rows[^1][8]);
        Assert.True(rows.Any(r => r[8] >= 3), "no checkpoints counted");
        Assert.True(rows.Max(r => r[6]) > 3000);
    }

    [Fact]
    public void Telemetry_to_a_path_that_cannot_be_written_is_a_usage_error()
    {
        using var game = new HeadlessGame();
        var result = game.Run("--telemetry", Path.Combine(game.Root, "no-such-dir", "t.csv"), "--frames", "2");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--telemetry", result.Error);
    }

    [Fact]
    public void Without_a_seed_each_run_seeds_the_random_generator_from_the_clock()
    {
        var seeds = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            using var game = new HeadlessGame { ClockSeed = true };
            game.Run(["--frames", "1"], e => seeds.Add(e.Options.Seed));
        }
        using var fixedRun = new HeadlessGame { ClockSeed = true };
        fixedRun.Run(["--frames", "1", "--seed", "42"], e => seeds.Add(e.Options.Seed));
        Assert.NotEqual(seeds[0], seeds[1]);
        Assert.Equal(42, seeds[2]);
    }
}
