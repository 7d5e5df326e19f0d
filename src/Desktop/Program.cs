using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.AudioBackend;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Desktop.Window;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Desktop;

public static class Program
{
    public static int Main(string[] args)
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
        GameHost.WindowFactory = windowOptions => new RaylibWindow(windowOptions, windowOptions.Log);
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
