using System.Globalization;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;

namespace ApexDrive.Platform.Scripting;

/// <summary>One step of a play script.</summary>
public abstract record ScriptStep(double At, int Line)
{
    /// <summary>True when <see cref="At"/> counts real seconds ("at 12 real press ..."), which run on while game time
    /// crawls behind a pause or an outcome panel; otherwise it counts game seconds.</summary>
    public bool RealTime { get; init; }
}

/// <summary>Presses the shown button or toggle with this object name, where it is on screen, as a pointer would.</summary>
public sealed record PressStep(double At, int Line, string ButtonName) : ScriptStep(At, Line);

/// <summary>Holds a key (or a gamepad axis at a value) for a number of game seconds.</summary>
public sealed record HoldStep(double At, int Line, Key Key, GamepadAxis? Axis, float AxisValue, double Seconds) : ScriptStep(At, Line);

/// <summary>Types text into the focused field (or the first shown field).</summary>
public sealed record TypeStep(double At, int Line, string Text) : ScriptStep(At, Line);

/// <summary>
/// A play script: lines of "at &lt;game seconds&gt; press &lt;button object name&gt;",
/// "at &lt;s&gt; hold &lt;key or axis=value&gt; &lt;seconds&gt;" and "at &lt;s&gt; type &lt;text&gt;".
/// Blank lines and lines starting with # are skipped. Steps run at the first frame whose game time reaches them;
/// "at &lt;s&gt; real ..." counts real seconds instead.
/// </summary>
public sealed class PlayScript
{
    /// <summary>Largest script file read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Latest second a step may name (about 31 years).</summary>
    public const double MaxSeconds = 1e9;

    readonly List<ScriptStep> _steps;
    readonly List<(HoldStep Step, double Until)> _holds = new();
    readonly bool[] _done;
    int _remaining;

    PlayScript(List<ScriptStep> steps)
    {
        _steps = steps;
        _done = new bool[steps.Count];
        _remaining = steps.Count;
    }

    public IReadOnlyList<ScriptStep> Steps => _steps;

    /// <summary>Presses that found no shown, interactable button or toggle on top at its position.</summary>
    public int FailedPresses { get; private set; }

    public bool IsFinished => _remaining == 0 && _holds.Count == 0;

    /// <summary>Parses a script; a malformed line throws <see cref="FormatException"/> naming the line. A leading
    /// byte-order mark, as some editors write, is skipped.</summary>
    public static PlayScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(line, i + 1));
        }
        steps.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line.CompareTo(b.Line));
        return new PlayScript(steps);
    }

    static ScriptStep ParseLine(string line, int n)
    {
        bool real = false;
        var words = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 3 && words[2].StartsWith("real ", StringComparison.Ordinal))
        {
            real = true;
            line = words[0] + " " + words[1] + " " + words[2][5..].TrimStart();
        }
        var step = ParseGameLine(line, n);
        return real ? step with { RealTime = true } : step;
    }

    static ScriptStep ParseGameLine(string line, int n)
    {
        var parts = line.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || parts[0] != "at" || !TrySeconds(parts[1], out var at))
            throw new FormatException($"script line {n}: expected \"at <seconds> press|hold|type ...\": {line}");
        var rest = parts.Length > 3 ? parts[3] : "";
        switch (parts[2])
        {
            case "press" when rest.Length > 0:
                return new PressStep(at, n, rest);
            case "type" when rest.Length > 0:
                return new TypeStep(at, n, rest);
            case "hold":
                var hold = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (hold.Length == 2 && TrySeconds(hold[1], out var secs))
                {
                    var eq = hold[0].Split('=');
                    if (eq.Length == 2 && TryName<GamepadAxis>(eq[0], out var axis)
                        && float.TryParse(eq[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= -1 && v <= 1)
                        return new HoldStep(at, n, Key.None, axis, v, secs);
                    if (eq.Length == 1 && TryName<Key>(hold[0], out var key) && key != Key.None)
                        return new HoldStep(at, n, key, null, 0, secs);
                }
                throw new FormatException($"script line {n}: expected \"hold <key name or axis name=value from -1 to 1> <seconds>\": {line}");
        }
        throw new FormatException($"script line {n}: unknown or incomplete step: {line}");
    }

    // A number of seconds: finite, not negative, not beyond MaxSeconds ("NaN" and "Infinity" parse as numbers).
    static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && seconds <= MaxSeconds;

    // A name of the enumeration (letter case ignored); numbers, which the enumeration parser would take as values, are refused.
    static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        // Letters and digits only: the parser would also take "Up,Down" as a combination of two names.
        return text.Length > 0 && char.IsLetter(text[0]) && text.All(char.IsAsciiLetterOrDigit) && Enum.TryParse(text, true, out value) && Enum.IsDefined(value);
    }

    /// <summary>Feeds the input of this frame and runs the steps that are due at the engine's game time.</summary>
    public void Apply(Engine engine)
    {
        double now = engine.Time.Time;
        for (int i = _holds.Count - 1; i >= 0; i--)
        {
            var (step, until) = _holds[i];
            if (now >= until)
            {
                if (step.Axis is { } a) engine.Input.SetAxis(a, 0); else engine.Input.SetKey(step.Key, false);
                _holds.RemoveAt(i);
            }
            else if (step.Axis is { } a) engine.Input.SetAxis(a, step.AxisValue);
            else engine.Input.SetKey(step.Key, true);
        }
        double real = engine.Time.RealTime;
        for (int index = 0; index < _steps.Count && _remaining > 0; index++)
        {
            if (_done[index]) continue;
            var step = _steps[index];
            if (step.At > (step.RealTime ? real : now) + 1e-9) continue;
            _done[index] = true;
            _remaining--;
            switch (step)
            {
                case PressStep p:
                    if (!engine.Ui.PressLikePointer(p.ButtonName, out var problem))
                    {
                        FailedPresses++;
                        engine.Log.Warn($"script line {p.Line}: cannot press \"{p.ButtonName}\" at {now:F2} s: {problem}");
                    }
                    else engine.Log.Info($"script: pressed {p.ButtonName} at {now:F2} s");
                    break;
                case HoldStep h:
                    _holds.Add((h, now + h.Seconds));
                    if (h.Axis is { } axis) engine.Input.SetAxis(axis, h.AxisValue); else engine.Input.SetKey(h.Key, true);
                    break;
                case TypeStep t:
                    var field = engine.Ui.FocusedField ?? engine.FindFirst<Ui.UiInputField>();
                    if (field == null) { engine.Log.Warn($"script line {t.Line}: no text field to type into"); break; }
                    field.Type(t.Text);
                    field.EndEdit();
                    break;
            }
        }
    }
}
