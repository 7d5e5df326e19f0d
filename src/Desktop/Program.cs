using System.Runtime.InteropServices;
using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.AudioBackend;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Desktop.Window;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Desktop;

public static partial class Program
{
    /// <summary>
    /// The process's entry: runs the game and then ends the process at once. Everything the player keeps (settings,
    /// preferences, the log, recordings) is written and closed by then; what is left, the window and its drawing
    /// context, the runtime's and the native libraries' own clean-up, the display server and the kernel drop with the
    /// process, without the game waiting on them.
    /// </summary>
    public static void Main(string[] args)
    {
        WindowClosesWithProcess = true;
        NativeHeap.KeepSmall();
        int code = Run(args);
        // A reader that went away has lost what was left to print; the exit code still tells how the run went.
        try { Console.Out.Flush(); Console.Error.Flush(); }
        catch (IOException) { }
        try { EndProcess(code); }
        // Another C library than glibc's or none: the runtime's own exit, with its clean-up.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { Environment.Exit(code); }
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void EndProcess(int code);

    /// <summary>True when the process ends as soon as the run returns, so the window need not be taken down first.</summary>
    static bool WindowClosesWithProcess;

    /// <summary>Runs the game as the command line asks and returns its exit code.</summary>
    public static int Run(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"ApexDrive: {e.Message}");
            Console.Error.WriteLine("try --help");
            return ExitCodes.Usage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        GameHost.WindowFactory = windowOptions => new RaylibWindow(windowOptions, windowOptions.Log) { ClosesWithProcess = WindowClosesWithProcess };
        GameHost.AudioFactory = () => new RaylibAudioBackend();
        try
        {
            return options.RoomServer ? RoomHosting.RunServer(options, Console.Error) : new GameHost(options).Run();
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"ApexDrive: {e.Message}");
            return ExitCodes.NoDisplay;
        }
        catch (ArgumentException e) when (e is not ArgumentNullException)
        {
            Console.Error.WriteLine($"ApexDrive: {e.Message}");
            return ExitCodes.Usage;
        }
        catch (DataPathsException e)
        {
            Console.Error.WriteLine($"ApexDrive: {e.Message}");
            return ExitCodes.DataFolderUnwritable;
        }
        catch (Exception e) when (CrashReport.IsLogged(e))
        {
            // The log has written the details, to its file and to standard error.
            return ExitCodes.Crash;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ApexDrive crashed: {e}");
            return ExitCodes.Crash;
        }
    }
}
