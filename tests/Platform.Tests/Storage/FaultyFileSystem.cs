using System.Diagnostics;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

/// <summary>Where a write of a file through <see cref="FaultyFileSystem"/> goes wrong.</summary>
public enum Fault
{
    /// <summary>The temp file cannot be created (permission denied).</summary>
    Create,

    /// <summary>Half the bytes reach the temp file, then the disk is full.</summary>
    ShortWrite,

    /// <summary>The disk is full at the first byte.</summary>
    DiskFull,

    /// <summary>The data cannot be flushed to the disk.</summary>
    Flush,

    /// <summary>The rename over the old file fails.</summary>
    Rename,

    /// <summary>A symbolic link to another file is put at the temp name just before it is created.</summary>
    LinkInTheWay,

    /// <summary>A named pipe nobody reads is put at the temp name just before it is created.</summary>
    PipeInTheWay,

    /// <summary>A folder is put at the temp name just before it is created.</summary>
    FolderInTheWay,
}

/// <summary>
/// The machine's file system with a record of every step of every write, and one fault armed at a chosen step of
/// the n-th write of a temp file from now on. Faults are system errors, as a full disk or a failing device gives them.
/// </summary>
public sealed class FaultyFileSystem : FileSystem
{
    /// <summary>The errno of a full disk.</summary>
    public const int NoSpace = 28;

    private readonly object gate = new();
    private readonly Dictionary<Stream, string> names = new(ReferenceEqualityComparer.Instance);
    private Fault? armed;
    private int writesToSkip;
    private bool inFaultyWrite;

    /// <summary>Every step, as "create NAME", "write NAME COUNT", "flush NAME", "rename NAME -> NAME", "publish NAME -> NAME", "delete NAME".</summary>
    public List<string> Steps { get; } = [];

    /// <summary>The file a link put in the way points at.</summary>
    public string? Victim { get; set; }

    /// <summary>How many faults have fired.</summary>
    public int Fired { get; private set; }

    /// <summary>Arms <paramref name="fault"/> for the write of a temp file that comes after <paramref name="skip"/> others; it fires once.</summary>
    public void Arm(Fault fault, int skip = 0)
    {
        lock (gate)
        {
            armed = fault;
            writesToSkip = skip;
        }
    }

    /// <summary>Takes the armed fault away.</summary>
    public void Disarm()
    {
        lock (gate)
        {
            armed = null;
        }
    }

    public override Stream CreateNew(string path, UnixFileMode mode)
    {
        Record($"create {Path.GetFileName(path)}");
        lock (gate)
        {
            inFaultyWrite = false;
            if (armed is { } fault && path.EndsWith(".tmp", StringComparison.Ordinal))
            {
                if (writesToSkip-- <= 0)
                {
                    inFaultyWrite = true;
                    switch (fault)
                    {
                        case Fault.Create:
                            Fire();
                            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                        case Fault.LinkInTheWay:
                            Fire();
                            File.CreateSymbolicLink(path, Victim ?? throw new InvalidOperationException("no victim"));
                            break;
                        case Fault.PipeInTheWay:
                            Fire();
                            MakePipe(path);
                            break;
                        case Fault.FolderInTheWay:
                            Fire();
                            Directory.CreateDirectory(path);
                            break;
                    }
                }
            }
        }

        var stream = base.CreateNew(path, mode);
        lock (gate)
        {
            names[stream] = Path.GetFileName(path);
        }

        return stream;
    }

    public override void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
        Record($"write {NameOf(stream)} {bytes.Length}");
        if (Take(Fault.ShortWrite))
        {
            base.Write(stream, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device", NoSpace);
        }

        if (Take(Fault.DiskFull))
        {
            throw new IOException("No space left on device", NoSpace);
        }

        base.Write(stream, bytes);
    }

    public override void Flush(Stream stream)
    {
        Record($"flush {NameOf(stream)}");
        if (Take(Fault.Flush))
        {
            throw new IOException("Input/output error", 5);
        }

        base.Flush(stream);
    }

    public override void Replace(string source, string target)
    {
        Record($"rename {Path.GetFileName(source)} -> {Path.GetFileName(target)}");
        if (Take(Fault.Rename))
        {
            throw new IOException("Read-only file system", 30);
        }

        base.Replace(source, target);
    }

    public override void Publish(string source, string target)
    {
        Record($"publish {Path.GetFileName(source)} -> {Path.GetFileName(target)}");
        if (Take(Fault.Rename))
        {
            throw new IOException("Read-only file system", 30);
        }

        base.Publish(source, target);
    }

    public override void Delete(string path)
    {
        Record($"delete {Path.GetFileName(path)}");
        base.Delete(path);
    }

    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException("mkfifo failed");
    }

    private bool Take(Fault fault)
    {
        lock (gate)
        {
            if (!inFaultyWrite || armed != fault)
            {
                return false;
            }

            Fire();
            return true;
        }
    }

    private void Fire()
    {
        armed = null;
        inFaultyWrite = false;
        Fired++;
    }

    private string NameOf(Stream stream)
    {
        lock (gate)
        {
            return names.GetValueOrDefault(stream, "?");
        }
    }

    private void Record(string step)
    {
        lock (gate)
        {
            Steps.Add(step);
        }
    }
}
