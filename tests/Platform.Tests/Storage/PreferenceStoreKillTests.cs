/*
 * Kills a separate writer process again and again and checks that the preference store it leaves
 * still opens with consistent values. Each round starts the writer on the same directory, waits
 * until it reports a finished pass, kills it after a short random delay, then opens the store in
 * this process. The Money value carried from round to round proves that every new writer continued
 * from what the killed one had stored.
 */
using System.Diagnostics;
using System.Globalization;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;
using ApexDrive.PrefsKillWriter;

namespace ApexDrive.Platform.Tests.Storage;

public class PreferenceStoreKillTests
{
    private const int Rounds = 30;

    [Fact]
    public async Task AWriterKilledAtRandomMomentsAlwaysLeavesItsLastCompleteWrites()
    {
        using var dir = new TempDirectory();
        // The fixed seed repeats the delays, not the exact write a kill lands on, which still
        // depends on process timing.
        var random = new Random(20240601);
        var previous = 0;
        for (var round = 0; round < Rounds; round++)
        {
            using (var writer = StartWriter(dir.Path))
            {
                // The writer prints this line only after one full pass, so every key read below
                // exists before the kill. A null line means it exited early.
                var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line?.StartsWith("started", StringComparison.Ordinal) != true)
                {
                    Assert.Fail($"writer said \"{line}\": {await writer.StandardError.ReadToEndAsync()}");
                }

                if (round == 0)
                {
                    using var refusedLog = new Log();
                    Assert.Throws<PreferenceStoreLockedException>(() => new PreferenceStore(dir.Path, refusedLog));
                }

                await Task.Delay(random.Next(0, 30));
                writer.Kill();
                // Kill only requests the end; reopening the directory must wait until the process
                // is gone and no longer holds the store.
                await writer.WaitForExitAsync();
            }

            using var log = new Log();
            // Disposed at the end of each round, which frees the directory for the next writer.
            using var store = new PreferenceStore(dir.Path, log);
            var money = store.GetInt("Money");
            var name = int.Parse(store.GetString("Name")["player-".Length..], CultureInfo.InvariantCulture);
            var tag = int.Parse(store.GetString("Tag"), CultureInfo.InvariantCulture);

            Assert.True(money > previous, $"round {round}: Money {money} after {previous}");
            // Each writer round sets Money, then Name, then Tag, so a kill can only fall between those writes.
            Assert.InRange(name, money - 1, money);
            // A kill between Name and Tag of pass 8 leaves Money 8, Name 8, Tag 7 and Car 7: each
            // later key equals the one before it or lags by one.
            Assert.InRange(tag, money - 1, name);
            // The two keys of one change are never found apart.
            Assert.Equal(store.GetInt("Car"), store.GetInt("Paid"));
            Assert.InRange(store.GetInt("Car"), money - 1, tag);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            previous = money;
        }
    }

    private static Process StartWriter(string dataDir)
    {
        // The marker type lives in the writer's assembly, so its location is the dll to run
        // through the dotnet host.
        var dll = typeof(KillWriterMarker).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo
        {
            FileName = string.IsNullOrEmpty(host) ? "dotnet" : host,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(dataDir);
        return Process.Start(info)!;
    }
}
