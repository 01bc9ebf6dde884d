/*
 * Turns the argument list into one immutable record, without printing or exiting; acting on the
 * result is left to the caller. Parse walks the arguments from left to right and replaces the
 * record with a changed copy at each option, so a repeated option takes its last value. Help,
 * version and errors end the walk at once, while a bad level number is only noted and the walk
 * goes on.
 */
using System.Globalization;
using CalmToybox.Platform.Window;

namespace CalmToybox.Game;

/// <summary>
/// The game's command line: what each option asks for, or the one thing that was not understood.
/// Parsing only; the window decides what size it can really open at.
/// </summary>
internal sealed record CommandLine
{
    /// <summary>
    /// The level range stated here is also written into the check and the message in Parse; change
    /// them together.
    /// </summary>
    public const string Usage =
        """
        usage: CalmToybox [options]
          --size WxH                 open the window W by H screen pixels, once (otherwise it opens
                                     as it was last closed)
          --level N                  open level N (1 to 11) straight away, without counting a level start
          --exit-after-first-frame   close after the first drawn frame and print first_frame_ms: X
          --check-drawing DIR        after three seconds, write what the window shows (kept.png), the
                                     same frame drawn whole (whole.png), drawn whole with every
                                     picture from its own texture (own.png) and with every picture
                                     from all its mip levels (all-levels.png) into DIR, then close
          --gallery                  a test screen of the window: drawing, sound and input
          --version                  print the game's version and exit
          -h, --help                 print this help and exit

        keys: left button = finger; hold right button = two mirrored fingers; Esc = back;
          F11 = fullscreen; F12 = screenshot; menu: arrows/Tab move, Enter/Space press;
          level: M sound, V vibration, R replay
        """;

    public WindowOptions Window { get; init; } = new();
    /// <summary>
    /// Null means the menu. Parse sets only 1 to 11, and never together with LevelProblem.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>Why "--level" was not taken, for the log; the game then opens the menu.</summary>
    public string? LevelProblem { get; init; }
    public bool Gallery { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>One line naming what was not understood; the game does not start.</summary>
    public string? Error { get; init; }

    /// <summary>
    /// Whatever stops the walk first decides: "--help --bogus" asks for help, "--bogus --help" is
    /// an error. Options read before the stop stay in the record, so the caller has to look at
    /// Error, Help and Version before the rest.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A look ahead, null at the end of the list. A case that uses the value must also
            // advance i, or the value would be read next as an argument of its own.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "-h" or "--help":
                    return result with { Help = true };
                case "--version":
                    return result with { Version = true };
                case "--exit-after-first-frame":
                    result = result with { Window = result.Window with { ExitAfterFirstFrame = true } };
                    break;
                case "--gallery":
                    result = result with { Gallery = true };
                    break;
                case "--check-drawing":
                    // A value starting with '-' counts as the next option, so a folder with such a
                    // name has to be given as "./-name".
                    if (string.IsNullOrEmpty(value) || value.StartsWith('-'))
                    {
                        return result with { Error = "--check-drawing needs a folder" };
                    }

                    result = result with { Window = result.Window with { CheckDrawingFolder = value } };
                    i++;
                    break;
                case "--size":
                    if (!WindowSize.TryParse(value, out var width, out var height, out var sizeError))
                    {
                        return result with { Error = sizeError };
                    }

                    // SizeFromCommandLine is set only here and marks the size as one that was
                    // asked for.
                    result = result with { Window = result.Window with { Width = width, Height = height, SizeFromCommandLine = true } };
                    i++;
                    break;
                case "--level":
                    // NumberStyles.None accepts digits alone: "3" and "03" pass, while "+3", " 3"
                    // and "-3" do not. "12" parses but is out of range.
                    if (value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= 11)
                    {
                        result = result with { Level = level, LevelProblem = null };
                        i++;
                    }
                    else
                    {
                        result = result with { Level = null, LevelProblem = "--level needs a level number from 1 to 11; opening the menu" };
                        // A bad value is skipped with its option: "--level 12" opens the menu,
                        // where an unskipped "12" would end in an error. In "--level --gallery"
                        // the second word is left to be read as an option.
                        if (value is not null && !value.StartsWith('-'))
                        {
                            i++;
                        }
                    }

                    break;
                default:
                    // Finder on older macOS adds a process serial number to apps it starts.
                    if (arg.StartsWith("-psn_", StringComparison.Ordinal))
                    {
                        // Leaves the switch only; the argument is ignored and the loop goes on.
                        break;
                    }

                    return result with { Error = (arg.StartsWith('-') ? "unknown option '" : "unexpected argument '") + arg + "'" };
            }
        }

        return result;
    }
}
