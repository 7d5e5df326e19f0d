using System.Text;
using System.Text.Json;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Storage;

/// <summary>
/// The persistent key–value store of integers and strings (money, bought cars, player name, …), kept as
/// <c>prefs.json</c> (<c>{"version":1,"ints":{…},"strings":{…}}</c>) in the data directory.
/// <para>
/// Each key holds one value of one kind: setting a string on a key that held an integer replaces it, and reading a key
/// as the other kind returns the caller's default. Every change is written to disk at once, through a temp file that
/// is renamed over the old one, so the money is never lost and a kill at any moment leaves the old or the new file.
/// If a write fails (disk full) the change stays in memory, is logged, and is retried on the next change,
/// <see cref="Save"/> or <see cref="Dispose"/>.
/// </para>
/// <para>
/// The store holds an exclusive lock on <c>prefs.lock</c> for its lifetime, so a second game on the same data
/// directory fails with <see cref="PreferenceStoreLockedException"/> instead of overwriting the first one's money.
/// A damaged file is moved aside to <c>prefs.json.damaged-&lt;timestamp&gt;</c>, logged, and the store starts empty.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Name of the store's file in the data directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Name of the lock file in the data directory.</summary>
    public const string LockFileName = "prefs.lock";

    private const int Version = 1;

    private readonly object gate = new();
    private readonly Log log;
    private readonly FileStream lockFile;
    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool dirty;
    private bool disposed;

    /// <summary>Opens (creating if needed) the store in <paramref name="directory"/>.</summary>
    /// <exception cref="PreferenceStoreLockedException">Another process has the store of this directory open.</exception>
    public PreferenceStore(string directory, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Directory = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
        FilePath = Path.Combine(Directory, FileName);
        lockFile = TakeLock(Directory);
        try
        {
            Load();
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>The data directory the store lives in.</summary>
    public string Directory { get; }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>True while a change could not be written to disk yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> if it holds none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> if it holds none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/> and writes the store to disk.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (ints.TryGetValue(key, out var old) && old == value)
            {
                return;
            }

            strings.Remove(key);
            ints[key] = value;
            Persist();
        }
    }

    /// <summary>Stores a string under <paramref name="key"/> and writes the store to disk.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            ThrowIfDisposed();
            if (strings.TryGetValue(key, out var old) && old == value)
            {
                return;
            }

            ints.Remove(key);
            strings[key] = value;
            Persist();
        }
    }

    /// <summary>True if <paramref name="key"/> holds a value of either kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return ints.ContainsKey(key) || strings.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> and writes the store to disk.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (ints.Remove(key) | strings.Remove(key))
            {
                Persist();
            }
        }
    }

    /// <summary>Writes any change that could not be written before; returns false if it still cannot be.</summary>
    public bool Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (dirty)
            {
                Persist();
            }

            return !dirty;
        }
    }

    /// <summary>Writes pending changes and releases the lock.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            if (dirty)
            {
                Persist();
            }

            disposed = true;
            // The lock file stays: deleting it while another process waits to open it would let two processes lock two different files.
            lockFile.Dispose();
        }
    }

    private static FileStream TakeLock(string directory)
    {
        var path = Path.Combine(directory, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new PreferenceStoreLockedException(directory, e);
        }
    }

    // EWOULDBLOCK on Linux (11) and macOS (35), sharing violation on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private void Load()
    {
        var temp = FilePath + AtomicFile.TempSuffix;
        if (File.Exists(temp))
        {
            // A write that was cut short before its rename: the main file still holds the last complete state.
            File.Delete(temp);
            log.Info($"Removed unfinished preference store write '{temp}'");
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        var problem = TryRead(File.ReadAllBytes(FilePath));
        if (problem is null)
        {
            return;
        }

        ints.Clear();
        strings.Clear();
        var aside = AtomicFile.MoveAside(FilePath);
        log.Error($"Preference store file '{FilePath}' is damaged ({problem}); moved it to '{aside}' and started with defaults");
    }

    private string? TryRead(byte[] content)
    {
        try
        {
            using var document = JsonDocument.Parse(content);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }

            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number ||
                !version.TryGetInt32(out var number) || number != Version)
            {
                return $"missing or unsupported version, expected {Version}";
            }

            if (!root.TryGetProperty("ints", out var intsElement) || intsElement.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("strings", out var stringsElement) || stringsElement.ValueKind != JsonValueKind.Object)
            {
                return "\"ints\" and \"strings\" must both be objects";
            }

            foreach (var property in intsElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    return $"integer key \"{property.Name}\" does not hold a 32-bit integer";
                }

                ints[property.Name] = value;
            }

            foreach (var property in stringsElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    return $"string key \"{property.Name}\" does not hold a string";
                }

                strings[property.Name] = property.Value.GetString()!;
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"invalid JSON: {e.Message}";
        }
    }

    private void Persist()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            log.Error($"Cannot write preference store file '{FilePath}'; the change is kept in memory and retried", e);
        }
    }

    private string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("ints");
            foreach (var (key, value) in ints)
            {
                writer.WriteNumber(key, value);
            }

            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (key, value) in strings)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
