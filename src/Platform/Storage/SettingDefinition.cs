namespace ApexDrive.Platform.Storage;

/// <summary>A known setting: its name, type, default, allowed values and what it does.</summary>
/// <param name="Name">Key in the settings file and on the command line.</param>
/// <param name="Kind">Type of the value.</param>
/// <param name="DefaultValue">Value used when neither the file nor the command line gives one (string, int, bool or double).</param>
/// <param name="Description">One line for the help text.</param>
public sealed record SettingDefinition(string Name, SettingKind Kind, object DefaultValue, string Description)
{
    /// <summary>Smallest allowed number (integer and number settings).</summary>
    public double Min { get; init; } = double.MinValue;

    /// <summary>Largest allowed number (integer and number settings).</summary>
    public double Max { get; init; } = double.MaxValue;

    /// <summary>The only texts allowed (compared ignoring letter case), or null for any text.</summary>
    public IReadOnlyList<string>? Choices { get; init; }

    /// <summary>Longest allowed text, in characters.</summary>
    public int MaxLength { get; init; } = SettingsFile.DefaultMaxTextLength;

    /// <summary>Null when <paramref name="value"/> is allowed, else what is allowed, for a message.</summary>
    public string? Refusal(object value) => value switch
    {
        int i when i < Min || i > Max => $"a whole number from {Min:0} to {Max:0}",
        double d when !double.IsFinite(d) || d < Min || d > Max => Min == double.MinValue ? "a finite number" : $"a number from {Min:0.###} to {Max:0.###}",
        string s when s.Length > MaxLength => $"text of at most {MaxLength} characters",
        string s when Choices is { } c && !c.Contains(s.Trim(), StringComparer.OrdinalIgnoreCase) => "one of " + string.Join(", ", c),
        _ => null,
    };
}
