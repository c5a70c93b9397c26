/*
 * Tests how the desktop host reads its command line, picks its data folder and fits the portrait
 * game area into a window. Parsing takes the environment as a function, so the tests pass a fake
 * one and do not depend on the machine's variables. The letterbox tests cover the fit first and
 * then the mapping of window pixels to reference points.
 */
using System.Numerics;

namespace Marlowen.Desktop.Tests;

public class CommandLineTests
{
    private static string? Env(string name) => name switch
    {
        "HOME" => "/home/ann",
        "XDG_DATA_HOME" => "/data/ann",
        _ => null,
    };

    [Fact]
    public void All_options_are_read()
    {
        var r = CommandLine.Parse(
            ["--data-dir", "/tmp/m", "--scene", "Sandbox", "--screenshot", "out.png", "--frames", "30", "--server", "https://play.example.org/api"],
            Env);
        var o = Assert.IsType<HostOptions>(r.Options);
        Assert.Equal("/tmp/m", o.DataDirectory);
        Assert.Equal("Sandbox", o.Scene);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal(30, o.Frames);
        Assert.Equal("https://play.example.org/api", o.Server!.ToString());
    }

    /// <summary>
    /// Some cases turn on a single detail: --frames is refused without --screenshot, 99999999999
    /// exceeds the int maximum of 2,147,483,647, and an option name such as --frames is not
    /// accepted as the value of --scene.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--frames", "10")]
    [InlineData("--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot", "a.png", "--frames", "-3")]
    [InlineData("--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--screenshot", "a.png", "--frames", "99999999999")]
    [InlineData("--screenshot", "a.bmp")]
    [InlineData("--scene")]
    [InlineData("--scene", "--frames")]
    [InlineData("--scene", "A", "--scene", "B")]
    [InlineData("--server", "ftp://host/x")]
    [InlineData("--server", "not a url")]
    [InlineData("--data-dir", "")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var r = CommandLine.Parse(args, Env);
        Assert.Null(r.Options);
        Assert.False(r.ShowHelp);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        Assert.Equal(2, ParsedCommandLine.UsageExitCode);
    }

    [Fact]
    public void Help_wins_and_a_screenshot_alone_runs_a_default_number_of_frames()
    {
        Assert.True(CommandLine.Parse(["--scene", "X", "--help"], Env).ShowHelp);
        // The upper-case extension shows that .png is matched without regard to case. A screenshot
        // run defaults to 120 frames, while a run with no options gets 0.
        var o = CommandLine.Parse(["--screenshot", "a.PNG"], Env).Options!;
        Assert.Equal(120, o.Frames);
        Assert.Equal(0, CommandLine.Parse([], Env).Options!.Frames);
    }

    [Fact]
    public void The_data_folder_follows_the_user_data_conventions()
    {
        // On other systems the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.Equal("/data/ann/marlowen", CommandLine.Parse([], Env).Options!.DataDirectory);
        // Without XDG_DATA_HOME the folder falls back to .local/share under HOME.
        Assert.Equal("/home/ann/.local/share/marlowen", CommandLine.DefaultDataDirectory(n => n == "HOME" ? "/home/ann" : null));
        // A relative XDG value is ignored, as the convention says.
        Assert.Equal("/home/ann/.local/share/marlowen", CommandLine.DefaultDataDirectory(n => n switch
        {
            "HOME" => "/home/ann",
            "XDG_DATA_HOME" => "rel/dir",
            _ => null,
        }));
    }

    /// <summary>
    /// The area keeps 540 by 960 proportions and is centred. For 1280 by 960 the height limits it:
    /// the width is 960 * 540 / 960 = 540 and the left margin (1280 - 540) / 2 = 370. For 540 by
    /// 1200 the top margin is (1200 - 960) / 2 = 120.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 960, 370, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void The_game_area_keeps_the_portrait_aspect(int w, int h, int x, int y, int gw, int gh)
    {
        Assert.Equal(new Letterbox(x, y, gw, gh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Window_pixels_map_to_reference_points_with_y_up_clamped_to_the_game_area()
    {
        var box = Letterbox.Fit(1280, 960);
        // The scale is 1 here, so x is the pixel minus 370 and y is 960 minus the pixel. Pixel
        // (640, 480) gives (270, 480), while (1279, 2000) gives (909, -1040) before clamping to
        // (540, 0).
        Assert.Equal(new Vector2(0, 960), box.ToReference(new Vector2(370, 0)));
        Assert.Equal(new Vector2(270, 480), box.ToReference(new Vector2(640, 480)));
        Assert.Equal(new Vector2(540, 0), box.ToReference(new Vector2(1279, 2000)));
        Assert.Equal(new Vector2(0, 960), box.ToReference(new Vector2(10, -50)));
    }
}
