namespace Fellwright.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopRunner.ExitCodes.BadArguments;
        }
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
            Console.Error.WriteLine("[exception] " + e);
            return DesktopRunner.ExitCodes.ErrorsLogged;
        }
    }
}
