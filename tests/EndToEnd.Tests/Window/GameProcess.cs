using System.Diagnostics;

namespace ApexDrive.EndToEnd.Tests.Window;

/// <summary>Runs the built game executable as a child process with a throwaway data directory.</summary>
public sealed class GameProcess : IDisposable
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("apexdrive-window-").FullName;

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The game's entry assembly, built in the same configuration as these tests.</summary>
    public static string GameAssembly
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = dir.Name, configuration = dir.Parent!.Name;
            var root = dir;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "ApexDrive.slnx"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
            return Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework, "ApexDrive.dll");
        }
    }

    /// <summary>Runs the game with <paramref name="args"/> (the data directory is added) and waits for it to exit.</summary>
    public Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameAssembly);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The same numbers every run unless a test passes a seed of its own.
        if (!start.ArgumentList.Contains("--seed")) { start.ArgumentList.Add("--seed"); start.ArgumentList.Add("1"); }
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs a display; skipped with a note when none is named in the environment.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display: window tests run under xvfb-run (test.sh does this)";
    }
}

/// <summary>A theory that needs a display (skipped without one, like <see cref="WindowFactAttribute"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display: window tests run under xvfb-run (test.sh does this)";
    }
}
