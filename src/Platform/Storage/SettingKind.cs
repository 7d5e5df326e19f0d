namespace ApexDrive.Platform.Storage;

/// <summary>The type of a setting's value.</summary>
public enum SettingKind
{
    /// <summary>Text; a JSON string in the file.</summary>
    String,

    /// <summary>A 32-bit integer; a JSON integer in the file.</summary>
    Int,

    /// <summary>True or false; a JSON boolean in the file.</summary>
    Bool,

    /// <summary>A floating-point number; a JSON number in the file.</summary>
    Double,
}
