/*
 * Turns the command line into a settings object whose values only Parse can set. Parse walks the
 * arguments once, takes an option's value through a local function that moves the index on, and
 * leaves numbers, sizes and timed scene loads to small helpers. The helpers and the switch throw
 * ArgumentException with a message meant for the user, so a returned object has passed the checks
 * made here. Names of scenes, bots and hiding spots, and paths, are taken as text and not looked
 * up.
 */
using System.Globalization;

namespace Duzidi.Desktop.Host;

/// <summary>The executable's command line. Unknown options and bad values are errors that say which and why.</summary>
public sealed class HostArguments
{
    /// <summary>
    /// Kept in command-line order, neither sorted by frame nor cleared of duplicates.
    /// </summary>
    private readonly List<(int Frame, string Scene)> _loadsAfter = new();

    public bool Headless { get; private set; }

    public string Scene { get; private set; } = "MainMenu";

    /// <summary>
    /// Tells an explicit "--scene MainMenu" from the default, which Scene alone cannot show.
    /// </summary>
    public bool SceneGiven { get; private set; }

    /// <summary>Frames to run; 0 means until the window closes (headless: a default of 600).</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Null when not given, which differs from a seed of 0; the headless runner then uses 1.
    /// </summary>
    public ulong? Seed { get; private set; }

    /// <summary>
    /// Null leaves the stored difficulty alone. It cannot be replaced by 0, since 0 is a valid
    /// mode.
    /// </summary>
    public int? Mode { get; private set; }

    public string? Bot { get; private set; }

    public string? ReportFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    /// <summary>The hiding spot to put the player in once the level has started ("nearest" or a spot's name).</summary>
    public string? HideIn { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public string? ContentRoot { get; private set; }

    public string? PreferenceFolder { get; private set; }

    public string? LogFile { get; private set; }

    public bool TouchScheme { get; private set; }

    /// <summary>Start with the navigation debug view shown (F3 toggles it).</summary>
    public bool ShowNavigation { get; private set; }

    /// <summary>Advance the window's game by a fixed 1/60 s a frame, as headless does, so a seeded run repeats exactly.</summary>
    public bool FixedStep { get; private set; }

    /// <summary>The seconds to advance the game this frame: the fixed step if asked for, else the measured frame time.</summary>
    public float StepSeconds(float measured) => FixedStep ? HeadlessRunner.FrameSeconds : measured;

    /// <summary>Headless: list per site the bytes allocated and the slowest call in steady frames.</summary>
    public bool Probe { get; private set; }

    /// <summary>Print start-up and scene-switch times.</summary>
    public bool Timings { get; private set; }

    /// <summary>Scene changes to make after given frames, through the running scene's loader as the game's own do.</summary>
    public IReadOnlyList<(int Frame, string Scene)> LoadsAfter => _loadsAfter;

    public bool Help { get; private set; }

    /// <summary>
    /// The limits and defaults in this text are typed by hand, so a change to the window size, the
    /// headless frame count or the mode range has to be repeated here. The indentation of the
    /// closing quotes is cut from every line.
    /// </summary>
    public const string Usage = """
        Duzidi — a first-person horror game.

          (no options)            open the window at the main menu
          --scene NAME            start at this scene instead
          --headless              run without window, sound or real input, as fast as possible
          --frames N              frames to run (headless default 600; with --screenshot, the frame to capture)
          --seed S                seed of the random generator
          --mode M                difficulty mode 0..4 written before the level loads
          --bot NAME              let a bot drive the player (headless or windowed)
          --report FILE           write the headless figures as JSON
          --probe                 headless: list, per component hook, what allocates in steady frames and
                                  the slowest call
          --screenshot FILE       save frame N as PNG and exit
          --hide SPOT             once the level has started, hide the player in SPOT: "nearest" or a spot's
                                  name (e.g. "Master Bed"); input is then ignored, as with a bot
          --size WxH              window size (default 1280x720)
          --content DIR           content folder (default: found next to the executable)
          --prefs DIR             keep preferences in this folder instead of the user's
          --log FILE              also write the log to FILE
          --touch                 use the touch control scheme on the desktop
          --fixed-step            advance the window's game 1/60 s a frame (with --seed and --bot, repeatable shots)
          --navmesh               start with the navigation debug view shown (F3 toggles it)
          --timings               print start-up and scene-switch times
          --load-after N:SCENE    after frame N, load SCENE through the scene's loader, as the game does (repeatable)
        """;

    /// <summary>
    /// Later options overwrite earlier ones of the same name, except --load-after, which adds an
    /// entry each time. Asking for help does not stop the walk, so a bad option after it still
    /// throws.
    /// </summary>
    public static HostArguments Parse(IReadOnlyList<string> args)
    {
        var a = new HostArguments();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the loop does not read the value as an option. The
            // next argument is taken whatever it looks like: "--scene --headless" sets the scene
            // to "--headless" and leaves Headless off.
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"Option {arg} needs a value.");
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--headless": a.Headless = true; break;
                case "--scene": a.Scene = Next(); a.SceneGiven = true; break;
                case "--frames": a.Frames = PositiveInt(arg, Next()); break;
                // NumberStyles.None admits digits only, so signs, spaces and separators are
                // refused, as is a number too large for ulong.
                case "--seed": a.Seed = ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new ArgumentException($"{arg} takes a whole number ≥ 0."); break;
                case "--mode":
                    var m = PositiveInt(arg, Next(), allowZero: true);
                    // Only the upper bound needs a test, since PositiveInt has already refused
                    // negative values.
                    a.Mode = m <= 4 ? m : throw new ArgumentException($"{arg} takes 0..4, not {m}.");
                    break;
                case "--bot": a.Bot = Next(); break;
                case "--report": a.ReportFile = Next(); break;
                case "--probe": a.Probe = true; break;
                case "--screenshot": a.ScreenshotFile = Next(); break;
                case "--hide": a.HideIn = Next(); break;
                // ParseSize throws before anything is assigned, so width and height change
                // together or not at all.
                case "--size": (a.Width, a.Height) = ParseSize(Next()); break;
                case "--content": a.ContentRoot = Next(); break;
                case "--prefs": a.PreferenceFolder = Next(); break;
                case "--log": a.LogFile = Next(); break;
                case "--touch": a.TouchScheme = true; break;
                case "--fixed-step": a.FixedStep = true; break;
                case "--navmesh": a.ShowNavigation = true; break;
                case "--timings": a.Timings = true; break;
                case "--load-after": a._loadsAfter.Add(ParseLoadAfter(Next())); break;
                case "--help" or "-h": a.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{arg}'. Try --help.");
            }
        }

        // Checked after the loop so that the order of the two options does not matter.
        if (a.HideIn != null && a.Bot != null)
        {
            throw new ArgumentException("--hide and --bot cannot go together: the bot would take the player out of hiding.");
        }

        return a;
    }

    private static int PositiveInt(string option, string value, bool allowZero = false)
    {
        // Digits only, so "-3", "+3" and " 3" fail to parse, as does a value beyond int. "0"
        // parses but passes only with allowZero, as for --mode; --frames refuses it, because 0
        // there stands for no limit given.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (n > 0 || (allowZero && n == 0)))
        {
            return n;
        }

        throw new ArgumentException($"{option} takes a whole number{(allowZero ? " ≥ 0" : " > 0")}, not '{value}'.");
    }

    private static (int, string) ParseLoadAfter(string value)
    {
        // Splits at the first colon, so a scene name may hold further ones: "5:A:B" gives frame 5
        // and scene "A:B".
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        // The position tests come first: they require text on both sides of the colon and keep the
        // slice from running with the -1 of a missing colon.
        if (colon > 0 && colon < value.Length - 1 && int.TryParse(value[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && frame > 0)
        {
            return (frame, value[(colon + 1)..]);
        }

        throw new ArgumentException($"--load-after takes FRAME:SCENE with a frame > 0, not '{value}'.");
    }

    private static (int, int) ParseSize(string value)
    {
        // Finds a lower-case x only; "1280x720" splits at index 4 into 1280 and 720. A second x
        // stays in the height part and makes it fail to parse.
        var x = value.IndexOf('x', StringComparison.Ordinal);
        // Both bounds are inclusive: width 160 to 16384, height 120 to 16384. An empty height, as
        // in "800x", fails in TryParse and ends in the same error.
        if (x > 0 && int.TryParse(value[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(value[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 160 && h >= 120 && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }

        throw new ArgumentException($"--size takes WIDTHxHEIGHT (at least 160x120), not '{value}'.");
    }
}
