/*
 * Holds EarlyWindow.Guess, which sees only the raw words, to the window the full command line
 * leads to. One test parses the same words with GatefallCommandLine and compares the two requests;
 * the other lists words for which no window may be opened ahead.
 */
using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop.Tests.Window;

public sealed class EarlyWindowTests
{
    [Theory]
    [InlineData("")]
    [InlineData("--width 600 --height 800")]
    [InlineData("--width=600 --height:700")]
    [InlineData("--seed 7 --height 1200 --autoplay")]
    [InlineData("--screenshot shot.png --frames 1")]
    [InlineData("--low-graphics --screenshot=shot.png")]
    [InlineData("--scene battle --level 3 --width 1080")]
    public void The_window_opened_ahead_is_the_one_the_command_line_then_asks_for(string words)
    {
        var args = words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        LaunchSettings? settings = null;
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The callback takes the place of the game and only keeps the parsed settings. The data
        // folder is added for this parse alone and plays no part in the guess.
        GatefallCommandLine.Run([.. args, "--data-dir", Path.GetTempPath()], output, error, (s, _, _) =>
        {
            settings = s;
            return 0;
        });

        // Still null if the command line refused the words, since the callback would not have run.
        Assert.NotNull(settings);
        Assert.Equal(WindowRequest.For(settings.Width, settings.Height, settings.LowGraphics, settings.Screenshot is not null), EarlyWindow.Guess(args));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless=true")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--version")]
    [InlineData("--replay", "game.replay")]
    [InlineData("--replay=game.replay")]
    [InlineData("@more-words.rsp")]
    public void Words_that_print_and_leave_run_headless_or_size_the_window_from_a_file_open_nothing_ahead(params string[] args)
    {
        // A valid width comes first, so the null must be caused by the words after it.
        Assert.Null(EarlyWindow.Guess(["--width", "600", .. args]));
    }
}
