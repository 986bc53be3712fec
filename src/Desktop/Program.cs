/*
 * Turns the command line into one desktop run and its outcome into the process exit code: parsed
 * options go to DesktopRunner, whose result Main returns.
 */
namespace Fellwright.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // An exception on a thread of its own ends the process; it must at least reach player.log.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            try
            {
                // ExceptionObject is typed object, so a thrown value that is no Exception is
                // logged as text.
                if (e.ExceptionObject is Exception exception) Fellwright.Engine.Log.Exception(exception);
                else Fellwright.Engine.Log.Error("Unhandled: " + e.ExceptionObject);
            }
            catch (Exception)
            {
                // Nothing left to report to.
            }
        };
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopRunner.ExitCodes.BadArguments;
        }
        // Reached only after a successful parse, so help beside a bad argument still exits with
        // BadArguments.
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        try
        {
            return DesktopRunner.Run(options);
        }
        catch (Exception e)
        {
            // Caught here, an exception from Run never reaches the handler above, so stderr gets
            // it instead.
            Console.Error.WriteLine("[exception] " + e);
            return DesktopRunner.ExitCodes.ErrorsLogged;
        }
    }
}
