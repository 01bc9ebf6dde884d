/*
 * Checks how the program's arguments become a start command, and how a missing assets folder is
 * reported. Parse returns one result holding the window settings, the level and any complaint. An
 * argument it can't use fills Error, while a bad level number is milder: it fills LevelProblem and
 * leaves the rest of the command valid. Messages have to fit on one line. The last test leaves the
 * parser and tries the assets check on a temporary folder.
 */
namespace CalmToybox.Game.Tests;

/// <summary>What the player types after the program's name: each option is taken, or the game says what it did not understand.</summary>
public sealed class StartingFromTheCommandLine
{
    /// <summary>
    /// With no options the window is 540 by 960. The x in a size may be a capital, options may come
    /// in any order, and the -psn_ argument that macOS can pass to an app is ignored. A number
    /// beyond the int range is held at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 540, 960, false, null)]
    [InlineData(new[] { "--size", "1600x300" }, 1600, 300, false, null)]
    [InlineData(new[] { "--size", "1X1", "--exit-after-first-frame" }, 1, 1, true, null)]
    [InlineData(new[] { "--level", "11", "--size", "800x600" }, 800, 600, false, 11)]
    [InlineData(new[] { "-psn_0_4711" }, 540, 960, false, null)]
    // Too large for any screen is still a size: the window keeps it within the monitor when it opens.
    [InlineData(new[] { "--size", "99999999999x10" }, int.MaxValue, 10, false, null)]
    public void Understood_options_shape_the_start(string[] args, int width, int height, bool exitAfterFirst, int? level)
    {
        var command = CommandLine.Parse(args);

        Assert.Null(command.Error);
        Assert.Equal((width, height, exitAfterFirst, level), (command.Window.Width, command.Window.Height, command.Window.ExitAfterFirstFrame, command.Level));
        // A size typed on the command line wins over the remembered one.
        Assert.Equal(args.Contains("--size"), command.Window.SizeFromCommandLine);
    }

    /// <summary>
    /// A value is judged by the option before it: -5x100 is reported as a bad size, not as an
    /// unknown option. An option can't serve as the folder, so --check-drawing followed by --level
    /// still lacks one. A zero side is refused as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--size", "800x600", "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "level3" }, "unexpected argument 'level3'")]
    [InlineData(new[] { "--size" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "800" }, "not '800'")]
    [InlineData(new[] { "--size", "0x100" }, "not '0x100'")]
    [InlineData(new[] { "--size", "-5x100" }, "not '-5x100'")]
    [InlineData(new[] { "--size", "800x600x2" }, "not '800x600x2'")]
    [InlineData(new[] { "--size", "wide" }, "not 'wide'")]
    [InlineData(new[] { "--check-drawing" }, "--check-drawing needs a folder")]
    [InlineData(new[] { "--check-drawing", "--level", "3" }, "--check-drawing needs a folder")]
    public void Anything_not_understood_is_named_in_one_line(string[] args, string expected)
    {
        var command = CommandLine.Parse(args);

        Assert.NotNull(command.Error);
        Assert.Contains(expected, command.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', command.Error);
    }

    /// <summary>
    /// Takes the numbers just outside both ends of the range, and a word.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("12")]
    [InlineData("two")]
    public void A_bad_level_number_opens_the_menu_with_a_log_line(string level)
    {
        var command = CommandLine.Parse(["--level", level, "--exit-after-first-frame"]);

        Assert.Null(command.Error);
        Assert.Null(command.Level);
        Assert.Contains("from 1 to 11", command.LevelProblem, StringComparison.Ordinal);
        // The option after the bad level is still read, so parsing goes on past the problem.
        Assert.True(command.Window.ExitAfterFirstFrame);
    }

    [Fact]
    public void Checking_the_drawing_names_the_folder_its_pictures_go_to()
    {
        var command = CommandLine.Parse(["--check-drawing", "shots/level3", "--level", "3"]);

        Assert.Null(command.Error);
        Assert.Equal(("shots/level3", 3), (command.Window.CheckDrawingFolder, command.Level));
        Assert.Null(CommandLine.Parse(["--level", "3"]).Window.CheckDrawingFolder);
    }

    [Fact]
    public void Help_names_every_option_the_parser_takes()
    {
        Assert.True(CommandLine.Parse(["--help"]).Help);
        // Help wins over an option the parser does not know.
        Assert.True(CommandLine.Parse(["-h", "--bogus"]).Help);
        foreach (var option in new[] { "--size", "--level", "--exit-after-first-frame", "--check-drawing", "--gallery", "--version", "--help" })
        {
            Assert.Contains(option, CommandLine.Usage, StringComparison.Ordinal);
            // The extra 1x1 serves as a value for options that need one. Others may complain about
            // it, which is fine here: only the unknown-option message would mean that the help
            // names something the parser lacks.
            Assert.NotEqual("unknown option '" + option + "'", CommandLine.Parse([option, "1x1"]).Error);
        }
    }

    [Fact]
    public void A_missing_assets_folder_is_one_clear_line()
    {
        var folder = Directory.CreateTempSubdirectory("calm-toybox-noassets-");
        try
        {
            // The path ends in a separator, the form in which .NET usually gives the program's
            // base directory. At this point the folder is empty, so an explanation must come back;
            // null would mean the assets were found.
            var why = AssetsCheck.WhyMissing(folder.FullName + Path.DirectorySeparatorChar);

            Assert.NotNull(why);
            Assert.Contains("assets folder is missing", why, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', why);

            // A macOS bundle keeps them in Contents/Resources beside Contents/MacOS.
            var macOS = Directory.CreateDirectory(Path.Combine(folder.FullName, "Contents", "MacOS"));
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Contents", "Resources", "assets", "art"));
            // The check is given the program's own folder and has to find the assets in the
            // neighbouring one.
            Assert.Null(AssetsCheck.WhyMissing(macOS.FullName + Path.DirectorySeparatorChar));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folders are left behind.
            folder.Delete(recursive: true);
        }
    }
}
