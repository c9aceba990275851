namespace Orvenkit.Engine;

/// <summary>Opens nothing; remembers the drafts (headless runs, tests).</summary>
public sealed class NullMailComposer : IMailComposer
{
    private readonly List<MailDraft> _drafts = new();

    public IReadOnlyList<MailDraft> Drafts => _drafts;

    public bool Compose(MailDraft draft)
    {
        _drafts.Add(draft);
        return false;
    }
}
