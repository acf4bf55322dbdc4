/*
 * Parses the command line and runs the game headless or in a window. The exit code is 0 for
 * success or help, 1 for a failed run and 2 for bad arguments or an input/output error.
 */
using Duzidi.Desktop.Host;

namespace Duzidi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostArguments parsed;
        try
        {
            parsed = HostArguments.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        if (parsed.Help)
        {
            Console.WriteLine(HostArguments.Usage);
            return 0;
        }

        try
        {
            if (parsed.Headless)
            {
                var figures = HeadlessRunner.Run(parsed, Console.Out);
                if (parsed.ReportFile != null)
                {
                    // Written before the outcome is judged, so a run that ends in "error" leaves
                    // its report too.
                    File.WriteAllText(parsed.ReportFile, figures.ToJson());
                }

                return figures.Outcome == "error" ? 1 : 0;
            }

            return WindowHost.Run(parsed);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }
}
