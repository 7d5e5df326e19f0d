namespace ApexDrive.Platform.Storage;

/// <summary>A known setting: its name, type, default and what it does.</summary>
/// <param name="Name">Key in the settings file and on the command line.</param>
/// <param name="Kind">Type of the value.</param>
/// <param name="DefaultValue">Value used when neither the file nor the command line gives one (string, int, bool or double).</param>
/// <param name="Description">One line for the help text.</param>
public sealed record SettingDefinition(string Name, SettingKind Kind, object DefaultValue, string Description);
