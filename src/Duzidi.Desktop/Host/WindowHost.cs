namespace Duzidi.Desktop.Host;

/// <summary>The windowed game: a Raylib window, the renderer, the sound device and real input.</summary>
public static class WindowHost
{
    public static int Run(HostArguments args)
    {
        _ = args;
        Console.Error.WriteLine("The window host is not wired yet; use --headless.");
        return 3;
    }
}
