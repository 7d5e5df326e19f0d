/*
 * Starts ten headless games as separate processes on one new data folder and repeats this for
 * several rounds. Each round waits until nine have exited, checks their exit code and message,
 * then waits for the survivor's settings file before stopping it. What remains on disk must be a
 * whole settings file with no damaged or temporary copies beside it.
 */
using System.Diagnostics;
using System.Text.Json;
using ApexDrive.Desktop.Cli;
using ApexDrive.EndToEnd.Tests.Window;

namespace ApexDrive.EndToEnd.Tests.Cli;

/// <summary>Ten real game processes started at once on a fresh data folder: one plays, nine are refused, none crashes.</summary>
public class ConcurrentStartTests
{
    const int Games = 10;
    /// <summary>
    /// Which game wins depends on timing, so a single round could miss a bad interleaving.
    /// </summary>
    const int Rounds = 4;

    [Fact]
    public async Task Ten_simultaneous_first_starts_leave_exactly_one_game_running_and_nine_refused()
    {
        for (int round = 0; round < Rounds; round++)
        {
            var root = Directory.CreateTempSubdirectory("apexdrive-race-").FullName;
            var games = new List<(Process Process, Task<string> Error)>();
            try
            {
                for (int i = 0; i < Games; i++)
                {
                    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    foreach (var a in new[] { GameProcess.GameAssembly, "--headless", "--data-dir", root, "--real-seconds", "600" }) start.ArgumentList.Add(a);
                    var p = Process.Start(start)!;
                    // Both streams are read from the start, because a child blocks once a
                    // redirected pipe is full. Standard output is thrown away; the error text is
                    // kept as a task.
                    _ = p.StandardOutput.ReadToEndAsync();
                    games.Add((p, p.StandardError.ReadToEndAsync()));
                }
                // The one that took the lock plays on until it is stopped; the others stop by themselves.
                var deadline = DateTime.UtcNow.AddMinutes(2);
                while (games.Count(g => g.Process.HasExited) < Games - 1 && DateTime.UtcNow < deadline) await Task.Delay(50);

                var refused = games.Where(g => g.Process.HasExited).ToList();
                // The wait above also ends at its deadline, so this is where a second survivor, or
                // none, is caught.
                var running = Assert.Single(games, g => !g.Process.HasExited);
                Assert.Equal(Games - 1, refused.Count);
                foreach (var (process, errorText) in refused)
                {
                    var error = await errorText;
                    Assert.True(process.ExitCode == ExitCodes.AlreadyRunning, $"round {round}: exit {process.ExitCode}: {error}");
                    Assert.Contains("Another ApexDrive is already running", error);
                    Assert.DoesNotContain("crashed", error);
                }
                // The refused ones can be done before the player has finished starting: let it write its settings first.
                var settingsFile = Path.Combine(root, "config", "settings.json");
                while (!File.Exists(settingsFile) && !running.Process.HasExited && DateTime.UtcNow < deadline) await Task.Delay(50);
                if (running.Process.HasExited) Assert.Fail($"round {round}: the game that took the lock stopped with {running.Process.ExitCode}: {await running.Error}");
                // The kill must come before its error text is awaited: that read completes only
                // when the process closes the stream, which could otherwise take the full 600
                // seconds.
                running.Process.Kill();
                await running.Process.WaitForExitAsync();
                Assert.DoesNotContain("ERROR", await running.Error);
                // Parsing shows that the settings were written whole, although ten processes
                // started on the folder together.
                using var settings = JsonDocument.Parse(File.ReadAllBytes(settingsFile));
                Assert.Equal(JsonValueKind.Object, settings.RootElement.ValueKind);
                Assert.Empty(Directory.GetFileSystemEntries(root, "*.damaged-*", SearchOption.AllDirectories));
                Assert.Empty(Directory.GetFiles(Path.Combine(root, "config"), "*.tmp"));
            }
            finally
            {
                // After a failed assert several games may still run; they are stopped before their
                // folder is deleted.
                foreach (var (process, _) in games) { if (!process.HasExited) process.Kill(); process.Dispose(); }
                try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
