namespace ApexDrive.Platform.Storage;

/// <summary>What became of a change of the preference store.</summary>
public enum PreferenceChangeResult
{
    /// <summary>Written to disk.</summary>
    Saved,

    /// <summary>Every key already held what the change set: nothing was written.</summary>
    Unchanged,

    /// <summary>Taken, but the file could not be written (a full disk): kept in memory and written with a later change.</summary>
    KeptInMemory,

    /// <summary>Not taken at all (the file would grow past its cap, or a key or text is not whole text); logged as a warning.</summary>
    Refused,
}

/// <summary>
/// The keys one <see cref="PreferenceStore.Change"/> reads and sets. Reads see the change's own settings; nothing
/// reaches the disk until the change is over, and then every key in one write.
/// </summary>
public sealed class PreferenceChange
{
    private readonly SortedDictionary<string, int> ints;
    private readonly SortedDictionary<string, string> strings;
    private readonly Dictionary<string, (bool HadInt, int Int, string? Text)> before = new(StringComparer.Ordinal);

    internal PreferenceChange(SortedDictionary<string, int> ints, SortedDictionary<string, string> strings)
    {
        this.ints = ints;
        this.strings = strings;
    }

    /// <summary>Why the change is refused, once a key or text that cannot be stored was given.</summary>
    internal string? Refusal { get; private set; }

    /// <summary>True when some key now holds something else than before the change.</summary>
    internal bool Changed => before.Any(p => p.Value.HadInt != ints.TryGetValue(p.Key, out var i) || (p.Value.HadInt && i != p.Value.Int) ||
                                             p.Value.Text != strings.GetValueOrDefault(p.Key));

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> if it holds none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ints.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> if it holds none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return strings.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>True if <paramref name="key"/> holds a value of either kind.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>Sets an integer (a string under the same key is replaced).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PreferenceStore.IsWholeText(key))
        {
            Refuse($"a key that is not whole text ({PreferenceStore.Escape(key)})");
            return;
        }

        Remember(key);
        strings.Remove(key);
        ints[key] = value;
    }

    /// <summary>Sets a string (an integer under the same key is replaced).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!PreferenceStore.IsWholeText(key) || !PreferenceStore.IsWholeText(value))
        {
            Refuse($"\"{PreferenceStore.Escape(key)}\" because its key or value is not whole text");
            return;
        }

        Remember(key);
        ints.Remove(key);
        strings[key] = value;
    }

    /// <summary>Removes <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Remember(key);
        ints.Remove(key);
        strings.Remove(key);
    }

    /// <summary>Puts every key back as it was before the change.</summary>
    internal void Undo()
    {
        foreach (var (key, (hadInt, value, text)) in before)
        {
            if (hadInt) ints[key] = value; else ints.Remove(key);
            if (text is not null) strings[key] = text; else strings.Remove(key);
        }

        before.Clear();
    }

    private void Refuse(string reason) => Refusal ??= reason;

    private void Remember(string key)
    {
        if (!before.ContainsKey(key))
        {
            before[key] = (ints.TryGetValue(key, out var value), value, strings.GetValueOrDefault(key));
        }
    }
}
