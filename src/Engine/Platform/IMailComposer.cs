namespace Orvenkit.Engine;

/// <summary>A message for the player's mail program to open, not to send.</summary>
public sealed record MailDraft(
    IReadOnlyList<string> To, IReadOnlyList<string> Cc, IReadOnlyList<string> Bcc,
    string Subject, string Body, string? Attachment);

/// <summary>Opens the player's mail program with a draft.</summary>
public interface IMailComposer
{
    /// <summary>True when the draft was handed over; a refusal is logged by the composer.</summary>
    bool Compose(MailDraft draft);
}
