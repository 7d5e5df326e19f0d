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
/// is created new (never through a link or a pipe someone put there), flushed and renamed over the old one, so the
/// money is never lost and a kill at any moment leaves the old or the new file. <see cref="Change"/> sets several
/// keys in one such write (a purchase: the car and the balance). If a write fails (disk full) the change stays in
/// memory, is logged, and is retried on the next change, <see cref="Save"/> or <see cref="Dispose"/>. The file and
/// its lock are readable by their owner only.
/// </para>
/// <para>
/// The store holds an exclusive lock on <c>prefs.lock</c> (<see cref="StoreLock"/>) for its lifetime, so a second game
/// on the same data directory fails with <see cref="PreferenceStoreLockedException"/> instead of overwriting the first
/// one's money. A damaged file of any kind (not UTF-8, not JSON, a lone surrogate escape, the wrong structure or types,
/// larger than <see cref="MaxFileBytes"/>, a folder in its place) is moved aside to
/// <c>prefs.json.damaged-&lt;timestamp&gt;</c>, logged, and the store starts empty; a byte-order mark is accepted.
/// A change that would make the file larger than the cap is refused with a warning, so the store never writes a
/// file it would refuse to read.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Name of the store's file in the data directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Name of the lock file in the data directory.</summary>
    public const string LockFileName = "prefs.lock";

    /// <summary>Largest store file read; a larger one is set aside. The game keeps a few dozen small values.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const int Version = 1;

    private readonly object gate = new();
    private readonly FileSystem files;
    private readonly Log log;
    private readonly StoreLock lockFile;
    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool dirty;
    private bool disposed;

    /// <summary>Opens (creating if needed) the store in <paramref name="directory"/>, taking its lock.</summary>
    /// <exception cref="PreferenceStoreLockedException">Another process has the store of this directory open.</exception>
    /// <exception cref="DataFolderException">The directory cannot be written.</exception>
    public PreferenceStore(string directory, Log log)
        : this(StoreLock.Take(directory), log)
    {
    }

    /// <summary>Opens the store of a data directory whose lock the caller has taken; the store owns the lock from now on.</summary>
    /// <exception cref="DataFolderException">The directory cannot be written, or its file can neither be read nor set aside.</exception>
    public PreferenceStore(StoreLock heldLock, Log log)
        : this(heldLock, log, FileSystem.Real)
    {
    }

    /// <summary>Opens the store through <paramref name="files"/> (tests put faults in it).</summary>
    /// <exception cref="DataFolderException">The directory cannot be written, or its file can neither be read nor set aside.</exception>
    public PreferenceStore(StoreLock heldLock, Log log, FileSystem files)
    {
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        lockFile = heldLock ?? throw new ArgumentNullException(nameof(heldLock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Directory = heldLock.Directory;
        FilePath = Path.Combine(Directory, FileName);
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
        Change(change => change.SetInt(key, value));
    }

    /// <summary>Stores a string under <paramref name="key"/> and writes the store to disk.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Change(change => change.SetString(key, value));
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
        Change(change => change.DeleteKey(key));
    }

    /// <summary>
    /// Makes several changes as one: <paramref name="change"/> reads and sets keys (it sees its own changes), and
    /// every key it set reaches the disk in one write of the file, so a kill or a failed write can never keep some of
    /// them and lose the others (a purchase takes the money and gives the car together, or does neither).
    /// A change that would make the file larger than the cap, or sets a key or text that is not whole text, is
    /// refused whole. If <paramref name="change"/> throws, nothing is changed.
    /// </summary>
    public PreferenceChangeResult Change(Action<PreferenceChange> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (gate)
        {
            ThrowIfDisposed();
            var pending = new PreferenceChange(ints, strings);
            try
            {
                change(pending);
            }
            catch
            {
                pending.Undo();
                throw;
            }

            if (pending.Refusal is { } refusal)
            {
                pending.Undo();
                log.Warn("Preference store: refused a change: " + refusal);
                return PreferenceChangeResult.Refused;
            }

            if (!pending.Changed)
            {
                return PreferenceChangeResult.Unchanged;
            }

            switch (Persist())
            {
                case WriteResult.TooLarge:
                    pending.Undo();
                    return PreferenceChangeResult.Refused;
                case WriteResult.Failed:
                    return PreferenceChangeResult.KeptInMemory;
                default:
                    return PreferenceChangeResult.Saved;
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

    private void Load()
    {
        var temp = FilePath + AtomicFile.TempSuffix;
        var tempKind = files.EntryAt(temp);
        if (tempKind == FileKind.Regular)
        {
            // A write that was cut short before its rename: the main file still holds the last complete state.
            Remove(temp, () => files.Delete(temp));
            log.Info($"Removed unfinished preference store write '{temp}'");
        }
        else if (tempKind != FileKind.Missing)
        {
            // Not ours: moved out of the way (a link is moved itself, never followed), so the store can be written.
            var movedTo = Remove(temp, () => AtomicFile.MoveAside(temp));
            log.Warn($"'{temp}' was {FileCheck.Describe(tempKind)}, not a file of the game's; moved it to '{movedTo}'");
        }

        ProbeWritable(temp);
        var kind = files.KindOf(FilePath);
        if (kind == FileKind.Missing && files.EntryAt(FilePath) == FileKind.Missing)
        {
            return;
        }

        var content = FileCheck.ReadCapped(files, FilePath, MaxFileBytes, out var problem);
        if (content is not null)
        {
            problem = TryRead(content);
            if (problem is null)
            {
                KeepPrivate(FilePath);
                return;
            }
        }

        ints.Clear();
        strings.Clear();
        string aside;
        try
        {
            aside = AtomicFile.MoveAside(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The preference store file '{FilePath}' is damaged ({problem}) and cannot be set aside: {e.Message}", e);
        }

        log.Error($"Preference store file '{FilePath}' is damaged ({problem}); moved it to '{aside}' and started with defaults");
    }

    private static T Remove<T>(string path, Func<T> remove)
    {
        try
        {
            return remove();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot remove '{path}' from the data folder: {e.Message}", e);
        }
    }

    private static void Remove(string path, Action remove) => Remove(path, () =>
    {
        remove();
        return 0;
    });

    // The store's files are the player's alone: a file made readable by others before is made private again.
    private void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows() || files.EntryAt(path) != FileKind.Regular || files.ModeOf(path) is not { } mode || mode == FileSystem.OwnerOnly)
        {
            return;
        }

        try
        {
            File.SetUnixFileMode(path, FileSystem.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Cannot make '{path}' readable by its owner only: {e.Message}");
        }
    }

    // Money that cannot be saved must not be played for: find out at start, not at the first reward.
    private void ProbeWritable(string temp)
    {
        try
        {
            files.CreateNew(temp, FileSystem.OwnerOnly).Dispose();
            files.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot write in the data folder '{Directory}': {e.Message}", e);
        }
    }

    private string? TryRead(byte[] content)
    {
        using var document = FileCheck.ParseJson(content, default, out var problem);
        if (document is null)
        {
            return problem;
        }

        {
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
    }

    private enum WriteResult
    {
        Written,
        Failed,
        TooLarge,
    }

    // TooLarge when the change makes the file larger than the cap: the caller undoes it. A failed write keeps the
    // change in memory and is retried.
    private WriteResult Persist()
    {
        var content = Serialize();
        if (content.Length > MaxFileBytes)
        {
            log.Warn($"Preference store: refused a change that would make '{FilePath}' larger than {MaxFileBytes} bytes");
            return WriteResult.TooLarge;
        }

        try
        {
            AtomicFile.WriteAllBytes(files, FilePath, content, FileSystem.OwnerOnly, ownFolder: true);
            dirty = false;
            return WriteResult.Written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            log.Error($"Cannot write preference store file '{FilePath}' ({e.Message}); the change is kept in memory and retried");
            return WriteResult.Failed;
        }
    }

    // A lone surrogate cannot be written as UTF-8, and would be refused on reading anyway.
    internal static bool IsWholeText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    internal static string Escape(string text) => Log.Escape(text.Length > 64 ? text[..64] + "…" : text);

    private byte[] Serialize()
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

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
