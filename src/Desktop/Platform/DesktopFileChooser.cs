using Orvenkit.Engine;

namespace Orvenkit.Desktop.Platform;

/// <summary>The desktop's file dialogs in order of preference: each one that cannot ask passes the question on.</summary>
public sealed class DesktopFileChooser : IFileChooser
{
    private readonly IReadOnlyList<IFileChooser> _choosers;

    public DesktopFileChooser(params IFileChooser[] choosers) => _choosers = choosers;

    public void ChooseImage(string title, Action<FileChoice> answer) => Ask(0, title, answer);

    private void Ask(int index, string title, Action<FileChoice> answer)
    {
        if (index >= _choosers.Count)
        {
            answer(FileChoice.Unavailable);
            return;
        }
        _choosers[index].ChooseImage(title, choice =>
        {
            if (choice.Kind == FileChoiceKind.Unavailable) Ask(index + 1, title, answer);
            else answer(choice);
        });
    }
}
