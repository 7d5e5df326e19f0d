using ApexDrive.EndToEnd.Tests.Window;
using ApexDrive.Game.Content;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>Every career level played through with the first car, each in a game process of its own: by the computer driver, and by an idle player.</summary>
public class AllLevelsTests
{
    static readonly int[] Scenes = Enumerable.Range(SceneIndex.FirstCareerLevel, 3 * SceneIndex.MissionKinds).ToArray();

    /// <summary>Runs every career level headless with <paramref name="args"/> and the outcome's exit, side by side; the results in scene order.</summary>
    static GameProcess.Result[] PlayEveryLevel(params string[] args)
    {
        var results = new GameProcess.Result[Scenes.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
        Parallel.For(0, Scenes.Length, options, i =>
        {
            using var game = new GameProcess();
            results[i] = game.Run(["--headless", "--scene", Scenes[i].ToString(), "--exit-on-outcome", "--game-seconds", "900", .. args], timeoutSeconds: 600);
        });
        return results;
    }

    static string Outcome(GameProcess.Result result) =>
        result.Output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("outcome:", StringComparison.Ordinal))
        ?? $"exit {result.ExitCode}: {result.Error.Split('\n').LastOrDefault(l => l.Length > 0)}";

    [Fact]
    public void Every_career_level_is_completed_by_the_computer_driver()
    {
        var outcomes = PlayEveryLevel("--autodrive").Select(Outcome).ToArray();
        var failed = Scenes.Zip(outcomes).Where(p => !p.Second.StartsWith("outcome: Level Completed", StringComparison.Ordinal)).Select(p => $"scene {p.First}: {p.Second}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    /// <summary>The reason each kind is lost for when nobody drives, and the log line its rule writes (null: none of its own).</summary>
    static (FailReason Reason, string? Line) IdleLoss(RaceType kind) => kind switch
    {
        RaceType.Race => (FailReason.Beaten, null),
        RaceType.Bomb => (FailReason.Bomb, "bomb"),
        RaceType.Police => (FailReason.Caught, null),
        RaceType.TimeRace => (FailReason.TimeUp, "time"),
        RaceType.Drift or RaceType.TopSpeed or RaceType.DestroyCars => (FailReason.OutOfTime, "out of time"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Fact]
    public void Every_career_level_is_lost_by_an_idle_player_each_kind_by_its_own_rule()
    {
        var results = PlayEveryLevel();
        var faults = new List<string>();
        for (int i = 0; i < Scenes.Length; i++)
        {
            var (env, kind) = SceneIndex.OfCareerLevel(Scenes[i]);
            var (reason, line) = IdleLoss(kind);
            var log = results[i].Error.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            string outcome = Outcome(results[i]);
            string? why = log.LastOrDefault(l => l.Contains("level outcome: ", StringComparison.Ordinal));
            if (!outcome.StartsWith("outcome: Level Failed", StringComparison.Ordinal)
                || why?.EndsWith($"level outcome: failed ({reason})", StringComparison.Ordinal) != true
                || (line != null && !log.Any(l => l.EndsWith("INFO  " + line, StringComparison.Ordinal))))
                faults.Add($"scene {Scenes[i]} ({env} {kind}): {outcome}; {why ?? "no outcome logged"}; expected {reason}{(line != null ? $" and \"{line}\"" : "")}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
