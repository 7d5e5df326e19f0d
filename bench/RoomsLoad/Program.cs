using System.Globalization;
using ApexDrive.Rooms.Load;

// Room service benchmarks: load (one server process on one core, players joining the three environments' rooms in
// waves, placed two by two, then racing with car state at 30 Hz), fuzz (a
// million random and mutated packets while a real pair plays), sync (a remote car's lag and deviation through a
// relay that delays and loses packets), cluster (nodes of the room cluster and simulated players joining through any of
// them). Every run talks to 127.0.0.1 only and stops by itself.
const string usage = """
    usage: ApexDrive.RoomsLoad load [--players N] [--waves W] [--wave-gap S] [--seconds S] [--threads T]
           ApexDrive.RoomsLoad fuzz [--packets N]
           ApexDrive.RoomsLoad sync [--seconds S]
           ApexDrive.RoomsLoad cluster [--nodes N] [--players P] [--rate PER_SECOND] [--threads T]
    """;
if (args.Length == 0) { Console.WriteLine(usage); return 2; }
string Opt(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
double Num(string name, double fallback) => double.Parse(Opt(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
switch (args[0])
{
    case "serve": return ServerProcess.Serve(quiet: !args.Contains("--log"), (int)Num("--rate", 200), (int)Num("--malformed", 100));
    case "load": return LoadBench.Run((int)Num("--players", 2000), (int)Num("--waves", 10), Num("--wave-gap", 1), Num("--seconds", 15), (int)Num("--threads", Math.Clamp(Environment.ProcessorCount / 2, 2, 6)));
    case "fuzz": return FuzzBench.Run((long)Num("--packets", 1_000_000));
    case "sync": return SyncBench.Run(Num("--seconds", 20));
    case "cluster": return ClusterBench.Run((int)Num("--nodes", 4), (int)Num("--players", 10_000), Num("--rate", 1000), (int)Num("--threads", Math.Clamp(Environment.ProcessorCount / 4, 1, 4)));
    default: Console.WriteLine(usage); return 2;
}
