/*
 * Turns the argument list into one LaunchOptions value in a single pass from left to right, then
 * checks which options may go together. Small helpers validate the text of each value, and every
 * rejection is a UsageException, so a caller gets either complete options or an error and never a
 * partial result. Only the form of the values is checked: no file is opened and no scene or
 * setting name is looked up. A repeated option overrides its earlier value, except for screenshots
 * and setting overrides, which add up in the order given.
 */
using System.Globalization;

namespace ApexDrive.Desktop.Cli;

/// <summary>A command-line argument that is unknown or malformed; the message names it.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line of the one executable used for play, demos, tests and benchmarks.</summary>
public static class CommandLine
{
    /// <summary>
    /// This text is maintained by hand beside the switch in Parse, so a new option has to be added
    /// in both places. The indentation of the closing quotes is cut from each line, so no line may
    /// be indented less than that.
    /// </summary>
    public const string Usage = """
        usage: ApexDrive [options]
          --headless            no window, no audio device; frames of 1/60 s run back to back
          --data-dir DIR        put the preference store, settings and log under DIR
          --settings FILE       settings file to use
          --set NAME=VALUE      override one setting for this run
          --scene N|NAME        start by loading this scene (after the process-wide objects exist)
          --seed N              seed of the random generator (default: from the clock)
          --telemetry FILE      write the player car's state to FILE as CSV, ten rows per game second
          --frames N            stop after N frames (also --game-seconds S, --real-seconds S)
          --script FILE         play script: "at <s> press <button>", "at <s> hold <input> <seconds>", "at <s> type <text>"
          --screenshot FILE@S   save a PNG of the window at game second S (FILE@real:S at real second S; window mode)
          --stats               on exit print frames, game seconds, frame cost and allocations per frame
          --autodrive           the computer driver drives the player's car
          --exit-on-outcome     exit once a level is completed or failed, printing the outcome line
          --ads-config URL      fetch the ad configuration from URL
          --audio-out FILE.wav  write the game's mixed sound to a 16-bit PCM WAV file (window or headless)
          --room-server         run the room server only (no window, no game) until Ctrl-C or SIGTERM
          --port N              UDP port of the room server (with --room-server; 0 picks a free one)
          --idle-exit S         with --room-server: stop after S seconds without rooms and players
          --background          with --room-server: leave the terminal's session and log to the file only
          --multiplayer ENV     start as if Multiplayer and the room ENV (Forest, Desert or Snow) were chosen in the menu
          --help                show this text
        """;

    /// <summary>
    /// Expects the arguments without the program name, since the first element is already read as
    /// an option.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var shots = new List<ScreenshotRequest>();
        var sets = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following word that begins with two dashes counts as the next option, so
                // "--frames --stats" reports that --frames needs a value. A single dash is let
                // through, which is what allows "--seed -5".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                // Moves the loop's own index forward, so the value is not read again as an option.
                // Each case must therefore call Value() exactly once.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--data-dir": o = o with { DataDir = NonEmpty(a, Value()) }; break;
                case "--settings": o = o with { SettingsFile = NonEmpty(a, Value()) }; break;
                case "--scene": o = o with { Scene = NonEmpty(a, Value()) }; break;
                // Any int is a valid seed, negative ones included, hence the lowest possible
                // minimum.
                case "--seed": o = o with { Seed = Int(a, Value(), int.MinValue) }; break;
                case "--frames": o = o with { Frames = Int(a, Value(), 1) }; break;
                case "--game-seconds": o = o with { GameSeconds = Seconds(a, Value()) }; break;
                case "--real-seconds": o = o with { RealSeconds = Seconds(a, Value()) }; break;
                case "--script": o = o with { ScriptFile = NonEmpty(a, Value()) }; break;
                case "--screenshot": shots.Add(Shot(a, Value())); break;
                case "--stats": o = o with { Stats = true }; break;
                case "--autodrive": o = o with { Autodrive = true }; break;
                case "--exit-on-outcome": o = o with { ExitOnOutcome = true }; break;
                case "--multiplayer":
                    var room = Value();
                    // The room name must match exactly, including case: "forest" is refused.
                    o = o with { Multiplayer = room is "Forest" or "Desert" or "Snow" ? room : throw new UsageException($"--multiplayer expects Forest, Desert or Snow, got \"{room}\"") };
                    break;
                case "--telemetry": o = o with { TelemetryFile = NonEmpty(a, Value()) }; break;
                case "--ads-config": o = o with { AdsConfigUrl = NonEmpty(a, Value()) }; break;
                case "--audio-out": o = o with { AudioOut = NonEmpty(a, Value()) }; break;
                case "--set":
                    var kv = Value();
                    int eq = kv.IndexOf('=');
                    // The first equals sign splits the pair, so "A=b=c" sets A to "b=c" and "A="
                    // sets it to an empty text. A missing sign (-1) or an empty name (0) is
                    // refused.
                    if (eq <= 0) throw new UsageException($"--set expects NAME=VALUE, got \"{kv}\"");
                    sets.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--room-server": o = o with { RoomServer = true }; break;
                case "--port":
                    int port = Int(a, Value(), 0);
                    // Int has already refused negative numbers; the upper limit is checked here
                    // because Int takes only a minimum. Port 0 is valid and stays distinct from
                    // null, which means that no port was given.
                    o = o with { RoomServerPort = port <= 65535 ? port : throw new UsageException($"--port expects 0 to 65535, got {port}") };
                    break;
                case "--idle-exit": o = o with { IdleExitSeconds = Seconds(a, Value()) }; break;
                case "--background": o = o with { Background = true }; break;
                // Only records the wish for help. Parsing goes on, so a wrong argument next to it
                // still throws.
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                // Stray words end up here too, because there are no positional arguments.
                default: throw new UsageException($"unknown argument \"{a}\"");
            }
        }
        // The combinations are checked after the loop so that the order of the options does not
        // matter: "--port 0 --room-server" is as good as the reverse.
        if (o.RoomServerPort != null && !o.RoomServer) throw new UsageException("--port goes with --room-server");
        // When both options are present without --room-server, the message names --background.
        if ((o.IdleExitSeconds != null || o.Background) && !o.RoomServer) throw new UsageException($"{(o.Background ? "--background" : "--idle-exit")} goes with --room-server");
        if (o.Multiplayer != null && o.Scene != null) throw new UsageException("--multiplayer starts in its own scene; leave out --scene");
        // Both lists are attached even when nothing was added, so here they are empty rather than
        // null.
        return o with { Screenshots = shots, SettingOverrides = sets };
    }

    /// <summary>
    /// Catches an explicitly empty argument such as --data-dir "", which Value() accepts. Text made
    /// only of spaces passes.
    /// </summary>
    static string NonEmpty(string name, string v) => v.Length > 0 ? v : throw new UsageException($"{name} needs a non-empty value");

    /// <summary>
    /// Parses independently of the system's language settings. Text that is no number, a fraction,
    /// a number too large for an int and one below the minimum all give the same error; it mentions
    /// the minimum only when that is above 0, so "--frames 0" reads "of at least 1".
    /// </summary>
    static int Int(string name, string v, int min) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n : throw new UsageException($"{name} expects a whole number{(min > 0 ? $" of at least {min}" : "")}, got \"{v}\"");

    /// <summary>
    /// The decimal sign is a point on every system, and exponents work: "1.5" and "1e3" pass, "1,5"
    /// does not. Zero and NaN fail the comparison with 0, and infinity fails the finite check.
    /// </summary>
    static double Seconds(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s : throw new UsageException($"{name} expects a positive number of seconds, got \"{v}\"");

    static ScreenshotRequest Shot(string name, string v)
    {
        int at = v.LastIndexOf('@');
        if (at <= 0 || at == v.Length - 1) throw new UsageException($"{name} expects FILE@SECONDS, got \"{v}\"");
        var when = v[(at + 1)..];
        bool real = when.StartsWith("real:", StringComparison.Ordinal);
        // Cuts the five characters of "real:" before reading the number, so "shot.png@real:3" is
        // taken at real second 3 and "shot.png@3" at game second 3. An empty rest after "real:" is
        // refused by Seconds.
        return new ScreenshotRequest(v[..at], Seconds(name, real ? when[5..] : when)) { RealTime = real };
    }
}
