/*
 * Starts the built client as a separate process with various command lines and checks its exit
 * code, its output and what it leaves on disk. Every run goes through ClientProcess, which
 * captures both streams and throws once 60 seconds pass. The tests expect 0 for a finished run, 1
 * for an unusable display or a failed screenshot write, 2 for a refused option or folder, and 3
 * for a boot that stops. xUnit makes a new instance for each case, so no two share a temporary
 * folder.
 */
using SkiaSharp;

namespace Velstra.Client.Tests;

public sealed class ClientRunTests : IDisposable
{
    readonly TempFolder _temp = new();

    [Fact]
    public void Headless_runs_the_frames_and_exits_zero()
    {
        var run = ClientProcess.Run("--headless", "--frames", "30", "--scene", "ui-gallery", "--persistent", _temp.Combine("p"));
        // Asserted as a condition, not with Assert.Equal, so that a failure shows the client's own
        // error text.
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("30 frames", run.Output);
    }

    /// <summary>
    /// Each case pairs options with a part of the expected message. The options are split at
    /// spaces, so no single value may contain one. 2147483648 is one more than an int holds, and
    /// 70000 is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--platform psp", "unknown platform")]
    [InlineData("--frames 0", "--frames \"0\" is not a whole number from 1")]
    [InlineData("--debug-port 70000", "--debug-port must be a port number")]
    [InlineData("--headless --debug-wait", "--debug-wait needs --debug-port")]
    [InlineData("--frames abc", "--frames \"abc\" is not a whole number")]
    [InlineData("--frames 1.5", "--frames \"1.5\" is not a whole number")]
    [InlineData("--frames 2147483648", "--frames \"2147483648\" is not a whole number")]
    [InlineData("--frames", "--frames")]
    [InlineData("--headless --screenshot x.png", "needs a window")]
    [InlineData("--screenshot shot.jpg", "must name a .png file")]
    [InlineData("--screenshot /nowhere/at/all/shot.png", "does not exist")]
    [InlineData("--scene lobby", "ui-gallery")]
    [InlineData("--cdn ftp://127.0.0.1/", "--cdn must be an absolute http or https URL")]
    [InlineData("--no-such-option", "--no-such-option")]
    public void A_bad_option_is_one_error_line_and_exit_code_2(string args, string message)
    {
        // The case's options go last, so that a lone "--frames" really has no value after it.
        var run = ClientProcess.Run(["--package", _temp.Path, "--persistent", _temp.Combine("p"), .. args.Split(' ')]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        // Without Trim the closing line break would count as a second, empty line.
        Assert.Single(run.Errors.Trim().Split('\n'));
        // A refused command line must leave nothing behind, not even the persistent folder it
        // named.
        Assert.False(Directory.Exists(_temp.Combine("p")));
    }

    [Fact]
    public void A_screenshot_named_like_an_existing_folder_is_one_error_line_and_exit_code_2()
    {
        // The folder's name ends in .png, so the run gets past the extension rule and fails
        // because the target is a folder.
        var folder = _temp.Combine("shot.png");
        Directory.CreateDirectory(folder);
        var run = ClientProcess.Run("--scene", "ui-gallery", "--frames", "1", "--screenshot", folder, "--persistent", _temp.Combine("p"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is a folder", run.Errors);
        Assert.Single(run.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_at_the_end_is_one_error_line_and_exit_code_1()
    {
        // /proc exists, so the check for a missing folder passes at the start; the write fails
        // only when the picture is saved, hence 1 and not 2.
        var run = ClientProcess.Run("--scene", "ui-gallery", "--frames", "1", "--screenshot", "/proc/velstra-shot.png", "--persistent", _temp.Combine("p"));
        Assert.Equal(1, run.ExitCode);
        // The audio and window libraries write their own warnings to stderr; ours is one line, without a stack trace.
        Assert.Single(run.Errors.Split('\n'), line => line.StartsWith("error: ", StringComparison.Ordinal) && line.Contains("velstra-shot.png"));
        Assert.DoesNotContain("   at ", run.Errors);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/proc/velstra-persistent")]
    [InlineData("/proc")]
    public void An_unusable_persistent_folder_is_one_error_line_and_exit_code_2(string persistent)
    {
        // Attribute arguments must be constants, so "file" stands for a path known only at run
        // time: a plain file where a folder is expected.
        if (persistent == "file") persistent = _temp.File("a-file", "x"u8.ToArray());
        var run = ClientProcess.Run("--headless", "--frames", "1", "--package", _temp.Path, "--persistent", persistent);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("the persistent folder", run.Errors);
        Assert.Single(run.Errors.Trim().Split('\n'));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_home_folder_the_client_stops_instead_of_writing_elsewhere(bool homeSet)
    {
        var home = _temp.Combine("no-such-home");
        var run = ClientProcess.RunWithEnvironment(environment =>
        {
            if (homeSet) environment["HOME"] = home;
            else environment.Remove("HOME");
            // XDG_DATA_HOME could supply a data folder without HOME, and no --persistent is
            // passed, so both routes to a default are closed.
            environment.Remove("XDG_DATA_HOME");
        }, "--headless", "--frames", "1", "--package", _temp.Path);
        Assert.Equal(2, run.ExitCode);
        var error = Assert.Single(run.Errors.Trim().Split('\n'));
        Assert.Contains("there is no home folder", error);
        Assert.Contains(homeSet ? $"\"{home}\"" : "HOME is not set", error);
        // The missing home must not be created just to have somewhere to write.
        Assert.False(Directory.Exists(home));
    }

    [Fact]
    public void An_emulated_android_run_reads_its_package_zip()
    {
        var apk = _temp.Combine("demo.apk");
        // The block closes the archive before the client starts; a zip's directory of entries is
        // written only on dispose.
        using (var zip = System.IO.Compression.ZipFile.Open(apk, System.IO.Compression.ZipArchiveMode.Create))
        {
            using var config = new StreamWriter(zip.CreateEntry("assets/config/config.json").Open());
            config.Write("""{"isUpdate":false}""");
        }
        var run = ClientProcess.Run("--headless", "--platform", "android", "--package", apk, "--persistent", _temp.Combine("phone"));

        // The configuration came from the zip; a zip without pack archives cannot be installed on the phone.
        Assert.Contains("init app config", run.Output);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("files.txt", run.Errors);
        Assert.Contains("(Android) stopped after", run.Output);
        Assert.True(Directory.Exists(_temp.Combine("phone", "velstra")));
    }

    [Fact]
    public void A_configuration_that_cannot_be_read_is_one_error_line_that_says_why()
    {
        // Named like a package but not a zip: it is accepted as an option and fails while booting,
        // so the code is 3.
        var apk = _temp.File("broken.apk", "not a zip at all"u8.ToArray());
        var run = ClientProcess.Run("--headless", "--frames", "30", "--platform", "android", "--package", apk, "--persistent", _temp.Combine("phone"));
        Assert.Equal(3, run.ExitCode);
        var error = Assert.Single(run.Errors.Trim().Split('\n'));
        Assert.Contains("could not be read: ", error);
        Assert.Contains("zip", error);
    }

    [Fact]
    public void An_android_run_needs_a_package_zip()
    {
        // A folder in place of the zip is refused up front with 2, unlike the unreadable archive
        // above.
        var run = ClientProcess.Run("--headless", "--frames", "1", "--platform", "android", "--package", _temp.Path);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("zip", run.Errors);
    }

    [WindowFact]
    public void A_boot_that_cannot_go_on_says_why_in_the_window_and_its_screenshot()
    {
        // The package folder holds no game, so the boot stops with 3, yet the screenshot must
        // still be written.
        var shot = _temp.Combine("f.png");
        var run = ClientProcess.Run("--frames", "30", "--screenshot", shot, "--package", _temp.Path, "--persistent", _temp.Combine("p"));
        Assert.Equal(3, run.ExitCode);
        using var image = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The reason is drawn in red across the middle of the window; the rest stays the plain backdrop.
        int red = 0;
        // Probes every second pixel of an 80-pixel band around the middle row, 360: 640 by 40
        // gives 25,600 probes, of which over 300 must be red.
        for (int x = 0; x < image.Width; x += 2)
            for (int y = 320; y < 400; y += 2)
                if (image.GetPixel(x, y) is { Red: > 180, Green: < 140, Blue: < 140 }) red++;
        Assert.True(red > 300, $"{red} red probes in the message band");
        Assert.True(image.GetPixel(20, 20) is { Red: < 60, Green: < 60, Blue: < 60 }, $"corner {image.GetPixel(20, 20)}");
    }

    [WindowFact]
    public void The_gallery_scene_replaces_the_game_in_the_window()
    {
        var shot = _temp.Combine("gallery.png");
        // The same kind of empty package stops the game's boot, so exit code 0 shows that the
        // gallery does not depend on it.
        var run = ClientProcess.Run("--scene", "ui-gallery", "--frames", "5", "--screenshot", shot, "--package", _temp.Path, "--persistent", _temp.Combine("p"));
        Assert.True(run.ExitCode == 0, run.Errors);
        using var image = SKBitmap.Decode(shot);
        // The gallery's dark backdrop and its light panels, where the game's first scene would leave the window plain.
        SKColor backdrop = image.GetPixel(10, 700), panel = image.GetPixel(60, 300);
        Assert.True(backdrop.Red < 50 && panel.Red > 220, $"backdrop {backdrop}, panel {panel}");
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "the X display \":987\" (DISPLAY) cannot be opened")]
    public void Without_a_usable_display_the_windowed_client_says_so(string? display, string message)
    {
        // A null display removes the variable, while ":987" names one that cannot be opened; the
        // two must give different messages but the same code.
        var run = ClientProcess.RunWithDisplay(display, "--frames", "1", "--package", _temp.Path, "--persistent", _temp.Combine("p"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    public void Dispose() => _temp.Dispose();
}
