/*
 * Pins down the command line of the game: what GameOptions.TryParse accepts, its defaults and what
 * it refuses. Most tests call the parser directly. One goes through Program.Main to see that a
 * refusal reaches the error stream with the usage text and exit code 2.
 */
using Nightreel.Desktop.Window;

namespace Nightreel.Desktop.Tests.Window;

public sealed class GameOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The folder with a space in its name is one argument and must stay whole.
        Assert.True(GameOptions.TryParse(["--data-dir", "/tmp/a b", "--content", "/tmp/c", "--fullscreen", "--size", "1600x900", "--fps", "30", "--test-start", "zdk_yard_o"], out var o, out _));

        Assert.Equal(Path.GetFullPath("/tmp/a b"), o.DataDir);
        Assert.Equal("/tmp/c", o.ContentDir);
        Assert.True(o.Fullscreen);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal(30, o.Fps);
        Assert.Equal("zdk_yard_o", o.TestStart);
    }

    [Theory]
    [InlineData("https://packs.example.net/demo/", "https://packs.example.net/demo/")]
    [InlineData("/tmp/mirror", "/tmp/mirror")]
    [InlineData("relative/mirror", null)]
    public void A_pack_source_is_an_address_or_a_full_folder_path(string given, string? expected)
    {
        Assert.True(GameOptions.TryParse(["--pack-source", given, "--video-port", "9000", "--probe-url", "http://127.0.0.1:1/"], out var o, out _));
        // Null marks the relative folder: its full path depends on the current directory, so it
        // cannot be a constant in the test data.
        Assert.Equal(expected ?? Path.GetFullPath(given), o.PackSource);
        Assert.Equal(9000, o.VideoPort);
        Assert.Equal("http://127.0.0.1:1/", o.ProbeUrl);
    }

    [Fact]
    public void Defaults_to_a_1280_by_720_window_at_the_display_rate()
    {
        Assert.True(GameOptions.TryParse([], out var o, out _));

        // Compares the whole options value at once, so the defaults of options not named here
        // count too.
        Assert.Equal(new GameOptions { Width = 1280, Height = 720, Fullscreen = false, Fps = null }, o);
        Assert.True(GameOptions.TryParse(["--fullscreen", "--windowed"], out var last, out _));
        // Of two contradicting switches the later one wins.
        Assert.False(last.Fullscreen);
    }

    /// <summary>
    /// The rows cover unknown words, missing or empty values, zero and negative sizes, text for a
    /// number, a port above 65535, and probe addresses with no scheme or with a file scheme.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("play")]
    [InlineData("--size")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "sixty")]
    [InlineData("--data-dir")]
    [InlineData("--content", "")]
    [InlineData("--test-start")]
    [InlineData("--pack-source")]
    [InlineData("--video-port", "0")]
    [InlineData("--video-port", "70000")]
    [InlineData("--probe-url", "example.com")]
    [InlineData("--probe-url", "file:///etc/passwd")]
    public void Rejects_unknown_options_and_bad_values(params string[] args)
    {
        Assert.False(GameOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("frobnicate", "unknown command 'frobnicate' (commands: check, dump, replay, graph, install, video, stack-check)")]
    public void The_executable_prints_usage_and_exits_2_on_an_unknown_option_or_command(string arg, string message)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        Console.SetError(error);
        try
        {
            // Both arguments are refused during parsing, so Main returns here without opening a
            // window.
            Assert.Equal(2, Program.Main([arg]));
        }
        finally
        {
            Console.SetError(previous);
        }

        // Looks for parts of the text, so the usage around the message can grow without breaking
        // the test.
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: nightreel", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_lists_the_user_commands_and_not_the_test_helpers()
    {
        Assert.Contains("commands: check, dump, replay, graph, install, video, stack-check", GameOptions.Usage, StringComparison.Ordinal);
        // A helper command must stay out of the text shown to users.
        Assert.DoesNotContain("store-writer", GameOptions.Usage, StringComparison.Ordinal);
        Assert.True(GameOptions.TryParse(["--frame-stats"], out var o, out _));
        Assert.True(o.FrameStats);
    }
}
