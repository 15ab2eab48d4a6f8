/*
 * Checks what a player would see by running gatefall in a window, having it save a screenshot and
 * decoding that with PngImage. RunGatefall asks GatefallProcess for a windowed run, which uses
 * xvfb-run when it is installed. The refusal test bypasses that helper, because it needs a display
 * address that nothing answers.
 */
namespace Gatefall.Desktop.Tests.Smoke;

/// <summary>Starts the real `gatefall` in a window, lets it draw a few frames and looks at the screenshot.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempFolder folder = new("gatefall-smoke");

    public WindowSmokeTests()
    {
        Directory.CreateDirectory(folder.Path);
    }

    public void Dispose() => folder.Dispose();

    [DisplayTheory]
    [InlineData("menu")]
    [InlineData("battle")]
    public void The_window_draws_a_scene_and_saves_it(string scene)
    {
        var png = Path.Combine(folder, $"{scene}.png");

        var (code, output, error) = RunGatefall("--screenshot", png, "--frames", "30", "--scene", scene, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(code == 0, $"gatefall exited {code}\n{output}\n{error}");
        Assert.True(File.Exists(png), $"no screenshot written\n{error}");
        var image = PngImage.Read(File.ReadAllBytes(png));
        // No size is passed on the command line, so this also pins the default window size.
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Pixels per colour, largest first, so `counts[0]` is the most common colour. Of the
        // 518,400 pixels it must cover fewer than 414,720.
        var counts = image.Pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToArray();
        Assert.True(counts.Length >= 16, $"only {counts.Length} colours: a flat fill, not a scene");
        Assert.True(counts[0] < image.Pixels.Length * 0.8, "one colour covers most of the window");
    }

    [DisplayFact]
    public void A_window_opened_ahead_with_other_samples_than_the_command_line_asks_for_is_made_again()
    {
        // The words look like a window without multisampling; the command line then asks for one with it.
        var asked = Path.Combine(folder, "asked.png");
        var guessedWrong = Path.Combine(folder, "guessed-wrong.png");

        // Only the second run names `--low-graphics`, and its value is false, so both should end
        // with the same drawing settings. Separate data folders keep the first run's saved files
        // away from the second.
        var first = RunGatefall("--screenshot", asked, "--frames", "5", "--data-dir", Path.Combine(folder, "data"));
        var second = RunGatefall("--screenshot", guessedWrong, "--frames", "5", "--low-graphics", "false", "--data-dir", Path.Combine(folder, "data2"));

        Assert.True(first.Code == 0 && second.Code == 0, $"gatefall exited {first.Code} and {second.Code}\n{first.Error}\n{second.Error}");
        // Every pixel must match: a window left with the wrong sample count would show in the
        // smoothed edges.
        Assert.Equal(PngImage.Read(File.ReadAllBytes(asked)).Pixels, PngImage.Read(File.ReadAllBytes(guessedWrong)).Pixels);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_a_clear_refusal_not_a_crash()
    {
        // DISPLAY and WAYLAND_DISPLAY choose the display on Linux; elsewhere the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // `windowed: false` only keeps xvfb-run from supplying a working display. Without
        // `--headless` gatefall still tries to open a window, and meets the dead address.
        var (code, output, error) = GatefallProcess.Run(
            windowed: false,
            new Dictionary<string, string> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = string.Empty },
            "--frames", "5", "--data-dir", Path.Combine(folder, "data"));

        Assert.True(code == 1, $"gatefall exited {code}\n{output}\n{error}");
        Assert.Contains("does not answer", error);
    }

    private static (int Code, string Output, string Error) RunGatefall(params string[] args) => GatefallProcess.Run(windowed: true, args);
}
