namespace ApexDrive.Platform.Storage;

/// <summary>
/// The command-line options that decide where files live and which settings are overridden:
/// <c>--data-dir DIR</c>, <c>--settings FILE</c> and <c>--set name=value</c> (each also as <c>--option=value</c>;
/// <c>--set</c> may repeat). Everything else is passed through in <see cref="Remaining"/> for the rest of the game.
/// </summary>
public sealed class StorageArguments
{
    private StorageArguments(string? dataDir, string? settingsPath, IReadOnlyList<KeyValuePair<string, string>> overrides, IReadOnlyList<string> remaining)
    {
        DataDir = dataDir;
        SettingsPath = settingsPath;
        Overrides = overrides;
        Remaining = remaining;
    }

    /// <summary>The <c>--data-dir</c> value, or null.</summary>
    public string? DataDir { get; }

    /// <summary>The <c>--settings</c> value, or null.</summary>
    public string? SettingsPath { get; }

    /// <summary>The <c>--set</c> pairs in command-line order (a later one for the same name wins when applied in order).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Overrides { get; }

    /// <summary>The arguments not consumed here, in order.</summary>
    public IReadOnlyList<string> Remaining { get; }

    /// <summary>Picks the storage options out of <paramref name="args"/>.</summary>
    /// <exception cref="ArgumentException">An option lacks its value, or a <c>--set</c> value has no '=' or no name.</exception>
    public static StorageArguments Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? dataDir = null;
        string? settings = null;
        var overrides = new List<KeyValuePair<string, string>>();
        var remaining = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var (option, inline) = Split(arg);
            if (option is not ("--data-dir" or "--settings" or "--set"))
            {
                remaining.Add(arg);
                continue;
            }

            var value = inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{option} needs a value."));
            switch (option)
            {
                case "--data-dir": dataDir = value; break;
                case "--settings": settings = value; break;
                default:
                    var eq = value.IndexOf('=');
                    if (eq <= 0)
                    {
                        throw new ArgumentException($"--set needs name=value, not \"{value}\".");
                    }

                    overrides.Add(new(value[..eq], value[(eq + 1)..]));
                    break;
            }
        }

        return new StorageArguments(dataDir, settings, overrides, remaining);
    }

    private static (string Option, string? Inline) Split(string arg)
    {
        var eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }
}
