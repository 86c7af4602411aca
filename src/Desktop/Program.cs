/*
 * Turns the command line into an exit code: bad arguments print the error and usage to standard
 * error, help and version are answered here, and anything else goes to GameHost.Run, whose result
 * is returned unchanged.
 */
using Pimo.Desktop.Cli;
using Pimo.Desktop.Host;

namespace Pimo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupPhases.Note(StartupPhases.MAIN);
        // Subscribed before parsing, so an exception nobody catches from here on ends in
        // OnUnhandled.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;

        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"pimo: {parsed.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.BadInput;
        }
        // Help is tested before version, so with both set only the usage is printed.
        if (parsed.Options!.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return ExitCodes.Done;
        }
        if (parsed.Options.Version)
        {
            Console.Out.WriteLine("pimo " + GameHost.VersionText);
            return ExitCodes.Done;
        }
        return GameHost.Run(parsed.Options);
    }

    static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        // A failure off the main thread: one line for the player, the details in the log, no stack trace on screen.
        var error = e.ExceptionObject as Exception;
        Console.Error.WriteLine($"pimo: unexpected failure: {error?.Message ?? e.ExceptionObject}");
        Pimo.Engine.Log.Info("Unexpected failure: " + e.ExceptionObject);
        Environment.Exit(ExitCodes.Failure);
    }
}
