/*
 * Runs the desktop program as a whole and judges it by its exit code, its console text and the
 * pictures it writes. Bad command lines are tested by calling Program.Main inside the test
 * process, as they end before a window is needed. The other tests start the built program as a
 * child process through RunProgram, in a TempFolder that is deleted afterwards, and need a
 * display. Relative paths in their arguments resolve against that folder.
 */
using System.Diagnostics;
using Orvenkit.Desktop;
using StbImageSharp;

namespace Orvenkit.Tests.Desktop;

public class DesktopProgramTests
{
    [Theory]
    [InlineData("--frames nope", "orvenkit: --frames needs a whole number, not 'nope'")]
    [InlineData("--demo nosuch", "orvenkit: unknown demo 'nosuch'; known: ")]
    [InlineData("--content /nonexistent/orvenkit-package", "orvenkit: the content folder '/nonexistent/orvenkit-package' does not exist")]
    [InlineData("--settings /nonexistent/orvenkit.json", "orvenkit: the settings file '/nonexistent/orvenkit.json' does not exist")]
    public void A_bad_command_line_exits_with_2_before_opening_a_window(string line, string message)
    {
        // Console.Error is shared by the whole process, so the former writer is kept and put back
        // in the finally block even when Main throws.
        var before = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(line.Split(' '));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Equal(2, code);
        // Only the start is compared, because the message for an unknown demo goes on with the
        // list of known ones.
        Assert.StartsWith(message, err.ToString());
    }

    [WindowFact]
    public void The_program_runs_frames_and_writes_a_screenshot_of_the_scene_relative_to_its_folder()
    {
        using var work = new TempFolder();
        var (code, output) = RunProgram(work.Path, "--demo", "quads", "--frames", "20", "--width", "320", "--height", "240", "--data", "data", "--screenshot", "shots/frame.png");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        string shot = Path.Combine(work.Path, "shots", "frame.png");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((320, 240), (image.Width, image.Height));
        // Each colour is packed into one int without its alpha. A window that was merely cleared
        // would give a single entry, so more than 16 shows that something was drawn.
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 4)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 16, $"the screenshot has only {colours.Count} colours");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_and_says_why()
    {
        using var work = new TempFolder();
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(work.Path, "blocker"), "");
        // The folder blocker/ cannot be created because a file has that name, so the run draws its
        // frame and then fails on saving, with exit code 1 and not the 2 of a bad command line.
        var (code, output) = RunProgram(work.Path, "--frames", "1", "--width", "64", "--height", "64", "--data", "data", "--screenshot", "blocker/shot.png");

        Assert.Equal(1, code);
        Assert.Contains("screenshot: could not write 'blocker/shot.png'", output);
        // The data folder may appear, as the run was told to use it. Anything else beside the
        // blocker, such as a half-written picture, fails the test.
        Assert.Equal(new[] { "blocker" }, Directory.GetFileSystemEntries(work.Path).Select(Path.GetFileName).Where(n => n != "data"));
    }

    [WindowFact]
    public void The_host_shows_its_splash_then_the_loading_view_in_the_chosen_language()
    {
        // All four runs share this folder and so the same data folder, which is how a language
        // chosen in one run can reach the next.
        using var work = new TempFolder();
        // The packed sample with the host's languages; the first run unpacks it.
        string content = Startup.PackedSample.Get(hostLanguages: true).PackagePath;
        ImageResult Shot(string name, params string[] args)
        {
            // Frames of a fixed 1/30 s without waiting: the splash's 1.5 s of game time pass as fast as they are drawn.
            var (code, output) = RunProgram(work.Path, [.. args, "--fixed-fps", "30", "--data", "data", "--content", content, "--screenshot", name]);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            return ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(work.Path, name)), ColorComponents.RedGreenBlueAlpha);
        }
        // The loading view's progress bar is green; the splash has none.
        static int GreenPixels(ImageResult img)
        {
            int n = 0;
            for (int i = 0; i < img.Data.Length; i += 4)
                if (img.Data[i + 1] > 150 && img.Data[i] < 120 && img.Data[i + 2] < 170) n++;
            return n;
        }
        // The status text sits just above the bar, across the middle of the screen.
        static byte[] TextBand(ImageResult img)
        {
            // In a picture 720 pixels high the band covers rows 460 to 510. Rows lie one after
            // another at four bytes a pixel, so whole rows can be cut out as one span.
            int y0 = (int)(img.Height * 0.64), y1 = (int)(img.Height * 0.71);
            return img.Data.AsSpan(y0 * img.Width * 4, (y1 - y0) * img.Width * 4).ToArray();
        }

        // At 1/30 s a frame, 15 frames are 0.5 s and still inside the 1.5 s splash, while the 90
        // frames of the later shots are 3 s and well past it.
        var splash = Shot("splash.png", "--frames", "15", "--lang", "en");
        var english = Shot("en.png", "--frames", "90", "--lang", "en");
        var chinese = Shot("zh.png", "--frames", "90", "--lang", "zh");
        // No --lang is given here, so this run must come straight after the Chinese one: it can
        // show Chinese text only by reading the stored choice.
        var stored = Shot("stored.png", "--frames", "90");

        Assert.Equal(0, GreenPixels(splash));
        Assert.True(GreenPixels(english) > 1000, "no loading bar on the main scene");
        Assert.NotEqual(TextBand(english), TextBand(chinese));
        Assert.Equal(TextBand(chinese), TextBand(stored)); // the last choice was kept
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so a caller can
    /// search both or print them in a failure message.
    /// </summary>
    private static (int Code, string Output) RunProgram(string folder, params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Orvenkit.Desktop.dll");
        Assert.True(File.Exists(program), $"the desktop program was not built beside the tests: {program}");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. If they were left until after the wait, a
        // child that filled a pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The whole process tree is ended, so that no child of a hung program lives on after
            // the test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// System.IO.Path is written in full because this property hides the class name here. The
        /// initialiser runs before the constructor's body, so the path is set when the folder is
        /// created, and the Guid keeps runs apart.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvenkit-window-" + Guid.NewGuid().ToString("N"));
        public TempFolder() => Directory.CreateDirectory(Path);
        public void Dispose() => Directory.Delete(Path, true);
    }
}
