namespace Orvenkit.Engine;

public enum FileChoiceKind { Chosen, Cancelled, Unavailable }

/// <summary>What a file chooser answered: a full path, a cancel, or that it could not ask at all.</summary>
public readonly record struct FileChoice(FileChoiceKind Kind, string? Path = null)
{
    public static FileChoice Cancelled => new(FileChoiceKind.Cancelled);
    public static FileChoice Unavailable => new(FileChoiceKind.Unavailable);
    public static FileChoice Chosen(string path) => new(FileChoiceKind.Chosen, path);
}

/// <summary>The system's dialog for opening a file.</summary>
public interface IFileChooser
{
    /// <summary>
    /// Asks the player for one image file. <paramref name="answer"/> is called exactly once, on any
    /// thread and possibly later: the caller moves it to the main thread.
    /// </summary>
    void ChooseImage(string title, Action<FileChoice> answer);
}
