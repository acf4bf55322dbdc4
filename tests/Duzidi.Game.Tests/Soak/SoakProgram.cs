namespace Duzidi.Game.Tests.Soak;

/// <summary>
/// Entry point of the test assembly when started as a program: "soak" plays <see cref="SoakCheck"/> in this fresh
/// process, prints its summary (or the failed check) and exits with 0 when every check held.
/// </summary>
public static class SoakProgram
{
    public const string SoakArgument = "soak";

    public static int Main(string[] args)
    {
        if (args is not [SoakArgument])
        {
            Console.Error.WriteLine($"usage: Duzidi.Game.Tests {SoakArgument}");
            return 2;
        }

        try
        {
            Console.WriteLine(SoakCheck.Run());
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
