/*
 * Follows a picture from NativeToolkit.PickImage through a chooser that answers on another thread
 * to a texture event on the next frame. The same steps run for a cancelled choice, which must end
 * without an event.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class PickImageTests
{
    /// <summary>Answers from another thread, as the desktop's dialogs do.</summary>
    private sealed class ThreadedChooser(FileChoice choice) : IFileChooser
    {
        public List<string> Titles { get; } = new();

        public void ChooseImage(string title, Action<FileChoice> answer)
        {
            Titles.Add(title);
            var thread = new Thread(() => answer(choice));
            thread.Start();
            // Waiting for the thread means the answer has been given before ChooseImage returns,
            // so the test does not depend on timing.
            thread.Join();
        }
    }

    [Theory]
    [InlineData(FileChoiceKind.Chosen, 1)]
    [InlineData(FileChoiceKind.Cancelled, 0)]
    public void The_system_chooser_answers_OnPickImage_through_the_main_thread(FileChoiceKind kind, int events)
    {
        string picture = Path.Combine(Path.GetTempPath(), "orvenkit-pick-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(picture, Texture2D.Solid(6, 4, new Color(1, 1, 0, 1)).EncodeToPng());
        var chooser = new ThreadedChooser(new FileChoice(kind, kind == FileChoiceKind.Chosen ? picture : null));
        try
        {
            // The bed lives inside the try block, so it is disposed before the finally block
            // deletes the picture.
            using var bed = new NativeTestBed(configure: o => o.FileChooser = chooser);
            bed.Listen("OnImagePicked", "pic");

            NativeToolkit.PickImage("{}");
            // The chooser has already answered here, so an empty list shows that the answer waits
            // for the frame.
            Assert.Empty(bed.Calls);
            bed.Host.Step();

            Assert.Equal(new[] { "Choose a picture" }, chooser.Titles);
            Assert.Equal(events, bed.Calls.Count);
            if (events == 1) Assert.Equal(6, Assert.IsType<Texture2D>(bed.Calls[0].Args[0]).Width);
            // IsValid is asked first, so Instance is touched only when there is one.
            Assert.Null(TipsManager.IsValid ? TipsManager.Instance.Current : null);
        }
        finally
        {
            File.Delete(picture);
        }
    }
}
