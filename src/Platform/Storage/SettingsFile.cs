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
/// Unknown keys in the file are kept and logged; a value of the wrong type is logged and its default used; a file
/// that is not a JSON object is moved aside to <c>settings.json.damaged-&lt;timestamp&gt;</c> and rewritten with defaults.
/// Comments are allowed in the file but do not survive a rewrite.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>File name of the settings file in the config directory.</summary>
    public const string DefaultFileName = "settings.json";

    private readonly Log log;
    private readonly Dictionary<string, SettingDefinition> definitions = new(StringComparer.Ordinal);
    private readonly List<SettingDefinition> order = [];
    private readonly Dictionary<string, object> fileValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> fileRaw = new(StringComparer.Ordinal);

    /// <summary>Creates the settings for the file at <paramref name="path"/>; nothing is read until <see cref="Load"/>.</summary>
    public SettingsFile(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>The registered settings in registration order.</summary>
    public IReadOnlyList<SettingDefinition> Definitions => order;

    /// <summary>Registers a text setting.</summary>
    public void Register(string name, string defaultValue, string description) => Add(name, SettingKind.String, defaultValue, description);

    /// <summary>Registers an integer setting.</summary>
    public void Register(string name, int defaultValue, string description) => Add(name, SettingKind.Int, defaultValue, description);

    /// <summary>Registers a true/false setting.</summary>
    public void Register(string name, bool defaultValue, string description) => Add(name, SettingKind.Bool, defaultValue, description);

    /// <summary>Registers a number setting.</summary>
    public void Register(string name, double defaultValue, string description) => Add(name, SettingKind.Double, defaultValue, description);

    /// <summary>True if a setting of that name is registered.</summary>
    public bool IsRegistered(string name) => definitions.ContainsKey(name);

    /// <summary>
    /// Reads the file (creating it with the defaults if it does not exist) and writes it back when registered
    /// settings are missing from it or it was damaged.
    /// </summary>
    public void Load()
    {
        fileValues.Clear();
        fileRaw.Clear();
        if (!File.Exists(Path))
        {
            log.Info($"Created settings file '{Path}' with the defaults");
            Write();
            return;
        }

        var problem = TryRead(File.ReadAllBytes(Path));
        if (problem is not null)
        {
            fileValues.Clear();
            fileRaw.Clear();
            var aside = AtomicFile.MoveAside(Path);
            log.Error($"Settings file '{Path}' is damaged ({problem}); moved it to '{aside}' and wrote the defaults");
            Write();
            return;
        }

        foreach (var name in fileRaw.Keys.Where(k => !definitions.ContainsKey(k)))
        {
            log.Warn($"Settings file '{Path}' has unknown setting \"{name}\"; kept as it is");
        }

        if (order.Any(d => !fileRaw.ContainsKey(d.Name)))
        {
            Write();
        }
    }

    /// <summary>
    /// Overrides a setting for this run from command-line text: <c>--set name=value</c> or a dedicated flag.
    /// Booleans accept true/false, 1/0, yes/no and on/off; numbers use a dot as the decimal separator.
    /// </summary>
    /// <exception cref="ArgumentException">The setting is unknown or the value does not fit its type.</exception>
    public void ApplyOverride(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!definitions.TryGetValue(name, out var definition))
        {
            throw new ArgumentException(
                $"Unknown setting \"{name}\". Known settings: {string.Join(", ", order.Select(d => d.Name))}.", nameof(name));
        }

        overrides[name] = ParseText(definition, value) ?? throw new ArgumentException(
            $"Setting \"{name}\" needs {Describe(definition.Kind)}, not \"{value}\".", nameof(value));
    }

    /// <summary>The value of a text setting.</summary>
    public string GetString(string name) => (string)Get(name, SettingKind.String);

    /// <summary>The value of an integer setting.</summary>
    public int GetInt(string name) => (int)Get(name, SettingKind.Int);

    /// <summary>The value of a true/false setting.</summary>
    public bool GetBool(string name) => (bool)Get(name, SettingKind.Bool);

    /// <summary>The value of a number setting.</summary>
    public double GetDouble(string name) => (double)Get(name, SettingKind.Double);

    private void Add(string name, SettingKind kind, object defaultValue, string description)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(defaultValue);
        var definition = new SettingDefinition(name, kind, defaultValue, description ?? "");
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
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return $"invalid JSON: {e.Message}";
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
                if (value is null)
                {
                    log.Warn($"Settings file '{Path}': \"{property.Name}\" needs {Describe(definition.Kind)}; using the default");
                    continue;
                }

                fileValues[property.Name] = value;
            }
        }

        return null;
    }

    private static object? ParseJson(SettingKind kind, JsonElement element) => kind switch
    {
        SettingKind.String when element.ValueKind == JsonValueKind.String => element.GetString(),
        SettingKind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i) => i,
        SettingKind.Bool when element.ValueKind is JsonValueKind.True or JsonValueKind.False => element.GetBoolean(),
        SettingKind.Double when element.ValueKind == JsonValueKind.Number => element.GetDouble(),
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

    private void Write()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        AtomicFile.WriteAllText(Path, Serialize());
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
