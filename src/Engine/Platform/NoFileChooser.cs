namespace Orvenkit.Engine;

/// <summary>No system file chooser: every question is answered as unavailable.</summary>
public sealed class NoFileChooser : IFileChooser
{
    public void ChooseImage(string title, Action<FileChoice> answer) => answer(FileChoice.Unavailable);
}
