using Orvenkit.Engine;

namespace Orvenkit.Desktop.Platform;

/// <summary>
/// Opens the player's mail program through xdg-email. Every part is its own argument after its
/// option; an address that could be read as an option is refused. The mail program may live on
/// after the call: its output is drained, never this program's own.
/// </summary>
public sealed class XdgMailComposer : IMailComposer
{
    private readonly string _program;

    public XdgMailComposer(string program = "xdg-email") => _program = program;

    public bool Compose(MailDraft draft)
    {
        if (draft.To.Count == 0 || draft.To.Concat(draft.Cc).Concat(draft.Bcc).Any(a => a.Length == 0 || a[0] == '-'))
        {
            EngineLog.Write(EngineLogKind.Warning, "mail: no recipient, or one that is not a plain address; nothing opened");
            return false;
        }
        using var p = ProcessRunner.StartDrained(_program, Arguments(draft));
        return p is not null;
    }

    public static IReadOnlyList<string> Arguments(MailDraft draft)
    {
        var args = new List<string> { "--utf8" };
        foreach (string cc in draft.Cc) { args.Add("--cc"); args.Add(cc); }
        foreach (string bcc in draft.Bcc) { args.Add("--bcc"); args.Add(bcc); }
        if (draft.Subject.Length > 0) { args.Add("--subject"); args.Add(draft.Subject); }
        if (draft.Body.Length > 0) { args.Add("--body"); args.Add(draft.Body); }
        if (draft.Attachment is { Length: > 0 } file) { args.Add("--attach"); args.Add(file); }
        args.AddRange(draft.To);
        return args;
    }
}
