using System.Globalization;
using System.Text;

namespace ApexDrive.Rooms.Server;

/// <summary>The server's rules for the texts players send: nick names, room names and resource paths.</summary>
public static class TextRules
{
    /// <summary>Longest room name, characters.</summary>
    public const int MaxRoomNameChars = 32;

    /// <summary>Longest resource path, characters.</summary>
    public const int MaxResourcePathChars = 64;

    /// <summary>
    /// A nick name as others will see it: control, format and separator characters removed (so no line breaks,
    /// no text direction overrides), spaces trimmed, at most 20 characters (empty when nothing is left).
    /// </summary>
    public static string CleanDisplayName(string nick)
    {
        var sb = new StringBuilder(Math.Min(nick.Length, 64));
        foreach (var rune in nick.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate) continue;
            if (sb.Length + rune.Utf16SequenceLength > Protocol.Wire.MaxDisplayNameChars) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString().Trim();
    }

    /// <summary>The name others see: the cleaned nick name, or "Player N" when it is empty.</summary>
    public static string ShownDisplayName(string cleanNick, int actor) => cleanNick.Length > 0 ? cleanNick : $"Player {actor}";

    /// <summary>Room names are short plain text: 1 to 32 letters or digits (ASCII), spaces, '-', '_' or '.', not starting or ending with a space.</summary>
    public static bool IsRoomName(string name)
    {
        if (name.Length is 0 or > MaxRoomNameChars || name[0] == ' ' || name[^1] == ' ') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>Resource paths are plain relative paths: ASCII letters, digits, '-', '_', '.', and '/' between non-empty parts, never "..".</summary>
    public static bool IsResourcePath(string path)
    {
        if (path.Length is 0 or > MaxResourcePathChars || path[0] == '/' || path[^1] == '/' || path.Contains("//") || path.Contains("..")) return false;
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/')) return false;
        return true;
    }
}
