using System.Globalization;
using System.Text;
using System.Text.Json;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Storage;

/// <summary>
/// The game's settings: a flat JSON object (<c>settings.json</c> in the config directory unless <c>--settings FILE</c>
/// names another). Settings are registered with a type and a safe default, then <see cref="Load"/> reads the file,
/// creating it with the defaults on first start and adding newly registered settings to it. Command-line overrides
/// (<see cref="ApplyOverride"/>) win over the file for this run only and are never written back.
/// Every setting has a range (numbers), a length and possibly a list of choices (text): a value of the wrong type or
/// outside its range is logged with the setting's name and its default used. Unknown keys in the file are kept and
/// logged. The game's own file (in the config folder) that cannot be used at all (not UTF-8, not a JSON object, a lone
/// surrogate escape, larger than <see cref="MaxFileBytes"/>, a folder in its place) is moved aside to
/// <c>settings.json.damaged-&lt;timestamp&gt;</c> and rewritten with defaults; a device in its place is left alone.
/// A file named on the command line is never renamed or replaced: when it exists and is not a settings file,
/// <see cref="Load"/> refuses it with <see cref="SettingsFileRefusedException"/>. A file that cannot be written is
/// logged and the settings hold for this run. Comments are allowed in the file but do not survive a rewrite.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>File name of the settings file in the config directory.</summary>
    public const string DefaultFileName = "settings.json";

    /// <summary>Largest settings file read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Longest text a text setting takes unless it says otherwise.</summary>
    public const int DefaultMaxTextLength = 4096;

    private readonly Log log;
    private readonly FileSystem files;
    private readonly Dictionary<string, SettingDefinition> definitions = new(StringComparer.Ordinal);
    private readonly List<SettingDefinition> order = [];
    private readonly Dictionary<string, object> fileValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> fileRaw = new(StringComparer.Ordinal);

    /// <summary>Creates the settings for the file at <paramref name="path"/>; nothing is read until <see cref="Load"/>.</summary>
    /// <param name="path">The settings file.</param>
    /// <param name="log">Receives what was wrong with the file.</param>
    /// <param name="namedByPlayer">The player named the file (<c>--settings</c>): it is never set aside or replaced.</param>
    public SettingsFile(string path, Log log, bool namedByPlayer = false)
        : this(path, log, namedByPlayer, FileSystem.Real)
    {
    }

    /// <summary>Creates the settings for the file at <paramref name="path"/>, read and written through <paramref name="files"/>.</summary>
    public SettingsFile(string path, Log log, bool namedByPlayer, FileSystem files)
    {
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        NamedByPlayer = namedByPlayer;
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>The file was named on the command line.</summary>
    public bool NamedByPlayer { get; }

    /// <summary>The registered settings in registration order.</summary>
    public IReadOnlyList<SettingDefinition> Definitions => order;

    /// <summary>Registers a text setting of at most <paramref name="maxLength"/> characters.</summary>
    public void Register(string name, string defaultValue, string description, int maxLength = DefaultMaxTextLength) =>
        Add(new SettingDefinition(name, SettingKind.String, defaultValue, description) { MaxLength = maxLength });

    /// <summary>Registers a text setting that takes one of <paramref name="choices"/> (letter case ignored).</summary>
    public void RegisterChoice(string name, string defaultValue, IReadOnlyList<string> choices, string description) =>
        Add(new SettingDefinition(name, SettingKind.String, defaultValue, description) { Choices = choices });

    /// <summary>Registers an integer setting of any 32-bit value.</summary>
    public void Register(string name, int defaultValue, string description) => Register(name, defaultValue, int.MinValue, int.MaxValue, description);

    /// <summary>Registers an integer setting from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Register(string name, int defaultValue, int min, int max, string description) =>
        Add(new SettingDefinition(name, SettingKind.Int, defaultValue, description) { Min = min, Max = max });

    /// <summary>Registers a true/false setting.</summary>
    public void Register(string name, bool defaultValue, string description) => Add(new SettingDefinition(name, SettingKind.Bool, defaultValue, description));

    /// <summary>Registers a number setting that takes any finite value.</summary>
    public void Register(string name, double defaultValue, string description) => Register(name, defaultValue, double.MinValue, double.MaxValue, description);

    /// <summary>Registers a number setting from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Register(string name, double defaultValue, double min, double max, string description) =>
        Add(new SettingDefinition(name, SettingKind.Double, defaultValue, description) { Min = min, Max = max });

    /// <summary>True if a setting of that name is registered.</summary>
    public bool IsRegistered(string name) => definitions.ContainsKey(name);

    /// <summary>
    /// Reads the file (creating it with the defaults if it does not exist) and writes it back when registered
    /// settings are missing from it or, for the game's own file, it was damaged.
    /// </summary>
    /// <exception cref="SettingsFileRefusedException">The file was named by the player and is not a settings file.</exception>
    public void Load()
    {
        fileValues.Clear();
        fileRaw.Clear();
        var kind = files.KindOf(Path);
        if (kind == FileKind.Missing)
        {
            if (TryWrite())
            {
                log.Info($"Created settings file '{Path}' with the defaults");
            }

            return;
        }

        if (NamedByPlayer)
        {
            LoadNamedFile(kind);
        }
        else if (!LoadOwnFile(kind))
        {
            return;
        }

        foreach (var name in fileRaw.Keys.Where(k => !definitions.ContainsKey(k)))
        {
            log.Warn($"Settings file '{Path}' has unknown setting \"{Log.Escape(name)}\"; kept as it is");
        }

        // The player's own file is never written once it exists: it keeps its inode, its mode and its links, and the
        // settings it lacks take their defaults. The game's file, if it is not a link, gets the missing ones added.
        if (!NamedByPlayer && order.Any(d => !fileRaw.ContainsKey(d.Name)) && files.EntryAt(Path) == FileKind.Regular)
        {
            TryWrite();
        }
    }

    private void LoadNamedFile(FileKind kind)
    {
        string? problem;
        if (kind != FileKind.Regular)
        {
            problem = $"it is {FileCheck.Describe(kind)}";
        }
        else
        {
            var content = FileCheck.ReadCapped(files, Path, MaxFileBytes, out var readProblem);
            problem = content is null ? readProblem : TryRead(content);
            if (problem is null && fileRaw.Count > 0 && !fileRaw.Keys.Any(definitions.ContainsKey))
            {
                problem = "none of its keys is a setting of the game";
            }
        }

        if (problem is not null)
        {
            fileValues.Clear();
            fileRaw.Clear();
            throw new SettingsFileRefusedException(
                $"--settings '{Path}' is not a settings file ({problem}); it was left untouched. Name a settings file or a file that does not exist yet.");
        }
    }

    // False when the file stays as it is and the defaults are used without writing.
    private bool LoadOwnFile(FileKind kind)
    {
        if (kind == FileKind.Other)
        {
            log.Error($"Settings file '{Path}' is {FileCheck.Describe(kind)}, not a file; left it alone and using the defaults");
            return false;
        }

        string? problem;
        if (kind == FileKind.Directory)
        {
            problem = "a folder stands in its place";
        }
        else
        {
            var content = FileCheck.ReadCapped(files, Path, MaxFileBytes, out var readProblem);
            problem = content is null ? readProblem : TryRead(content);
        }

        if (problem is null)
        {
            return true;
        }

        fileValues.Clear();
        fileRaw.Clear();
        string aside;
        try
        {
            aside = AtomicFile.MoveAside(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file '{Path}' is damaged ({problem}) and cannot be set aside ({e.Message}); using the defaults");
            return false;
        }

        log.Error($"Settings file '{Path}' is damaged ({problem}); moved it to '{aside}' and wrote the defaults");
        TryWrite();
        return false;
    }

    /// <summary>
    /// Overrides a setting for this run from command-line text: <c>--set name=value</c> or a dedicated flag.
    /// Booleans accept true/false, 1/0, yes/no and on/off; numbers use a dot as the decimal separator.
    /// </summary>
    /// <exception cref="ArgumentException">The setting is unknown or the value does not fit its type or range.</exception>
    public void ApplyOverride(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!definitions.TryGetValue(name, out var definition))
        {
            throw new ArgumentException(
                $"Unknown setting \"{name}\". Known settings: {string.Join(", ", order.Select(d => d.Name))}.");
        }

        var parsed = ParseText(definition, value) ?? throw new ArgumentException(
            $"Setting \"{name}\" needs {Describe(definition.Kind)}, not \"{value}\".");
        if (definition.Refusal(parsed) is { } allowed)
        {
            throw new ArgumentException($"Setting \"{name}\" needs {allowed}, not \"{value}\".");
        }

        overrides[name] = parsed;
    }

    /// <summary>The value of a text setting.</summary>
    public string GetString(string name) => (string)Get(name, SettingKind.String);

    /// <summary>The value of an integer setting.</summary>
    public int GetInt(string name) => (int)Get(name, SettingKind.Int);

    /// <summary>The value of a true/false setting.</summary>
    public bool GetBool(string name) => (bool)Get(name, SettingKind.Bool);

    /// <summary>The value of a number setting.</summary>
    public double GetDouble(string name) => (double)Get(name, SettingKind.Double);

    /// <summary>
    /// Sets a number setting as the player chose it (a volume on the settings panel) and writes the game's own file
    /// (a file the player named stays as it is). A value outside the setting's range is refused; an override given
    /// for this run keeps its value for the run. Returns whether the value was taken.
    /// </summary>
    public bool Set(string name, double value)
    {
        if (!definitions.TryGetValue(name, out var definition) || definition.Kind != SettingKind.Double)
        {
            throw new KeyNotFoundException($"Setting \"{name}\" is not a registered number setting.");
        }

        if (!double.IsFinite(value) || definition.Refusal(value) is not null)
        {
            return false;
        }

        if (fileValues.TryGetValue(name, out var current) && current is double same && same.Equals(value))
        {
            // Nothing to write: the file stays as it is.
            return true;
        }

        fileValues[name] = value;
        using (var number = JsonDocument.Parse(value.ToString("R", CultureInfo.InvariantCulture)))
        {
            fileRaw[name] = number.RootElement.Clone();
        }

        if (!NamedByPlayer)
        {
            TryWrite();
        }

        return true;
    }

    private void Add(SettingDefinition definition)
    {
        var name = definition.Name;
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(definition.DefaultValue);
        if (definition.Refusal(definition.DefaultValue) is { } allowed)
        {
            throw new InvalidOperationException($"Setting \"{name}\" has a default outside its range ({allowed}).");
        }

        if (!definitions.TryAdd(name, definition))
        {
            throw new InvalidOperationException($"Setting \"{name}\" is registered twice.");
        }

        order.Add(definition);
    }

    private object Get(string name, SettingKind kind)
    {
        if (!definitions.TryGetValue(name, out var definition))
        {
            throw new KeyNotFoundException($"Setting \"{name}\" is not registered.");
        }

        if (definition.Kind != kind)
        {
            throw new InvalidOperationException($"Setting \"{name}\" is {definition.Kind}, not {kind}.");
        }

        return overrides.GetValueOrDefault(name) ?? fileValues.GetValueOrDefault(name) ?? definition.DefaultValue;
    }

    private string? TryRead(byte[] content)
    {
        var document = FileCheck.ParseJson(content, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }, out var problem);
        if (document is null)
        {
            return problem;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                fileRaw[property.Name] = property.Value.Clone();
                if (!definitions.TryGetValue(property.Name, out var definition))
                {
                    continue;
                }

                var value = ParseJson(definition.Kind, property.Value);
                var allowed = value is null ? Describe(definition.Kind) : definition.Refusal(value);
                if (allowed is not null)
                {
                    log.Warn($"Settings file '{Path}': \"{property.Name}\" needs {allowed}, not {Shorten(property.Value.GetRawText())}; using the default {Format(definition.DefaultValue)}");
                    continue;
                }

                fileValues[property.Name] = value!;
            }
        }

        return null;
    }

    private static object? ParseJson(SettingKind kind, JsonElement element) => kind switch
    {
        SettingKind.String when element.ValueKind == JsonValueKind.String => element.GetString(),
        SettingKind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i) => i,
        SettingKind.Bool when element.ValueKind is JsonValueKind.True or JsonValueKind.False => element.GetBoolean(),
        SettingKind.Double when element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var d) => d,
        _ => null,
    };

    private static object? ParseText(SettingDefinition definition, string text) => definition.Kind switch
    {
        SettingKind.String => text,
        SettingKind.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null,
        SettingKind.Bool => text.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => null,
        },
        SettingKind.Double => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null,
        _ => null,
    };

    private static string Describe(SettingKind kind) => kind switch
    {
        SettingKind.String => "text",
        SettingKind.Int => "a whole number",
        SettingKind.Bool => "true or false",
        _ => "a number",
    };

    private static string Shorten(string raw) => Log.Escape(raw.Length > 40 ? raw[..40] + "…" : raw);

    private static string Format(object value) => value switch
    {
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // A settings file that cannot be written (a read-only config folder, a link or a pipe in the way) is not worth
    // stopping the game for. A rewrite keeps the file's mode; a file the player named is only ever created, never
    // replaced.
    private bool TryWrite()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var mode = files.ModeOf(Path) ?? FileSystem.Readable;
            var text = Serialize();
            AtomicFile.WriteAllText(files, Path, text, mode, ownFolder: !NamedByPlayer,
                NamedByPlayer ? AtomicFile.Commit.CreateOnly : AtomicFile.Commit.Replace);
            // The file now holds the defaults it lacked: setting one of them to the same value writes nothing.
            using var written = JsonDocument.Parse(text);
            foreach (var property in written.RootElement.EnumerateObject())
            {
                if (fileRaw.TryAdd(property.Name, property.Value.Clone()) && definitions.TryGetValue(property.Name, out var definition))
                {
                    fileValues[property.Name] = definition.DefaultValue;
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Cannot write settings file '{Path}' ({e.Message}); the settings hold for this run only");
            return false;
        }
    }

    // Values already in the file are copied as they stand, even ones of the wrong type: the player's text is
    // theirs to fix, only missing settings are filled in.
    private string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var definition in order)
            {
                writer.WritePropertyName(definition.Name);
                if (fileRaw.TryGetValue(definition.Name, out var raw))
                {
                    raw.WriteTo(writer);
                    continue;
                }

                switch (definition.DefaultValue)
                {
                    case string s: writer.WriteStringValue(s); break;
                    case int i: writer.WriteNumberValue(i); break;
                    case bool b: writer.WriteBooleanValue(b); break;
                    case double d: writer.WriteNumberValue(d); break;
                }
            }

            foreach (var (name, raw) in fileRaw.Where(p => !definitions.ContainsKey(p.Key)))
            {
                writer.WritePropertyName(name);
                raw.WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }
}
