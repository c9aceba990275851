/*
 * Starts the program under dotnet in a temporary folder of its own, waits up to 60 seconds and
 * decodes the picture to RGBA bytes in memory. The folder is deleted before Take returns, so the
 * caller holds no file. Take asserts by itself: a missing program, a timeout, a non-zero exit code
 * or an absent picture fails the calling test.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Orvenkit.Tests.Desktop;

/// <summary>Runs the desktop program built beside the tests with a screenshot at its end and reads the picture back.</summary>
internal static class DesktopScreenshot
{
    public static ImageResult Take(params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "orvenkit-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string program = Path.Combine(AppContext.BaseDirectory, "Orvenkit.Desktop.dll");
            Assert.True(File.Exists(program), $"the desktop program was not built beside the tests: {program}");
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(program);
            foreach (var a in args) start.ArgumentList.Add(a);
            // These follow the caller's arguments, and their relative paths put both data and
            // picture into the temporary folder.
            foreach (var a in new[] { "--data", "data", "--screenshot", "shot.png" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Reading starts before the wait so that a full pipe cannot stall the program.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end");
            }
            string shot = Path.Combine(folder, "shot.png");
            Assert.True(p.ExitCode == 0 && File.Exists(shot), $"exit code {p.ExitCode}\n{output.Result}{errors.Result}");
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
