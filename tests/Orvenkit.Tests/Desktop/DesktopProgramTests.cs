using System.Diagnostics;
using Orvenkit.Desktop;
using StbImageSharp;

namespace Orvenkit.Tests.Desktop;

public class DesktopProgramTests
{
    [Theory]
    [InlineData("--frames nope", "orvenkit: --frames needs a whole number, not 'nope'")]
    [InlineData("--demo nosuch", "orvenkit: unknown demo 'nosuch'; known: quads")]
    public void A_bad_command_line_exits_with_2_before_opening_a_window(string line, string message)
    {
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
        Assert.StartsWith(message, err.ToString());
    }

    [WindowFact]
    public void The_program_runs_frames_and_writes_a_screenshot_of_the_scene_relative_to_its_folder()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Orvenkit.Desktop.dll");
        Assert.True(File.Exists(program), $"the desktop program was not built beside the tests: {program}");
        string work = Path.Combine(Path.GetTempPath(), "orvenkit-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = work,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { program, "--frames", "20", "--width", "320", "--height", "240", "--data", "data", "--screenshot", "shots/frame.png" })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the program did not end");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");

            string shot = Path.Combine(work, "shots", "frame.png");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr.Result}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((320, 240), (image.Width, image.Height));
            var colours = new HashSet<int>();
            for (int i = 0; i < image.Data.Length; i += 4)
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 16, $"the screenshot has only {colours.Count} colours");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
