using ApexDrive.EndToEnd.Tests.Window;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>Every career level played through by the computer driver with the first car, each in a game process of its own.</summary>
public class AllLevelsTests
{
    [Fact]
    public void Every_career_level_is_completed_by_the_computer_driver()
    {
        var scenes = Enumerable.Range(5, 21).ToArray();
        var outcomes = new string?[scenes.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
        Parallel.For(0, scenes.Length, options, i =>
        {
            using var game = new GameProcess();
            var result = game.Run(["--headless", "--scene", scenes[i].ToString(), "--autodrive", "--exit-on-outcome", "--game-seconds", "900"], timeoutSeconds: 600);
            outcomes[i] = result.Output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("outcome:", StringComparison.Ordinal))
                          ?? $"exit {result.ExitCode}: {result.Error.Split('\n').LastOrDefault(l => l.Length > 0)}";
        });
        var failed = scenes.Zip(outcomes).Where(p => p.Second?.StartsWith("outcome: Level Completed", StringComparison.Ordinal) != true).Select(p => $"scene {p.First}: {p.Second}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
