/*
 * Runs zenity as a separate process and turns its exit code and printed path into a FileChoice. A
 * program that cannot be started is answered at once on the caller's thread; otherwise the answer
 * comes from a pool thread after the process has ended.
 */
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Platform;

/// <summary>The file dialog of zenity, waited for on a background task.</summary>
public sealed class ZenityFileChooser : IFileChooser
{
    private readonly string _program;

    public ZenityFileChooser(string program = "zenity") => _program = program;

    public bool IsInstalled => ProgramPath.Find(_program) is not null;

    public void ChooseImage(string title, Action<FileChoice> answer)
    {
        var p = ProcessRunner.Start(_program, new[]
        {
            "--file-selection", "--title", title,
            "--file-filter", "Pictures | *.png *.PNG *.jpg *.JPG *.jpeg *.JPEG",
        }, redirectOutput: true);
        if (p is null)
        {
            answer(FileChoice.Unavailable);
            return;
        }
        _ = Task.Run(async () =>
        {
            using (p)
            {
                string output = await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                _ = await p.StandardError.ReadToEndAsync().ConfigureAwait(false);
                await p.WaitForExitAsync().ConfigureAwait(false);
                // Only the closing newline is cut, so spaces at the end of a file name survive. If
                // the exit code is 0 but the rest is empty or not a full path, the answer is a
                // cancel.
                string path = output.TrimEnd('\n');
                // 0 chosen, 1 cancelled or closed; anything else means zenity could not ask.
                answer(p.ExitCode switch
                {
                    0 when Path.IsPathFullyQualified(path) => FileChoice.Chosen(path),
                    0 or 1 => FileChoice.Cancelled,
                    _ => FileChoice.Unavailable,
                });
            }
        });
    }
}
