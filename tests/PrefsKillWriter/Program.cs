using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

// Writes to a preference store as fast as it can until it is killed, so a test can check that a kill at any
// instant leaves a readable store. Each round n writes Money = n, then Name = "player-n", then Tag = "n", then
// Car = n and Paid = n in one change, as a purchase does; n continues from the Money already stored, so values only
// ever grow across runs.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ApexDrive.PrefsKillWriter DATA_DIR");
    return 2;
}

using var log = new Log(echo: Console.Error, keepEntries: 0);
using var store = new PreferenceStore(args[0], log);
var announced = false;
for (var n = store.GetInt("Money") + 1; ; n++)
{
    store.SetInt("Money", n);
    store.SetString("Name", $"player-{n}");
    store.SetString("Tag", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    var round = n;
    store.Change(change =>
    {
        change.SetInt("Car", round);
        change.SetInt("Paid", round);
    });
    if (!announced)
    {
        announced = true;
        Console.Out.WriteLine($"started {n}");
        Console.Out.Flush();
    }
}
