using System.Net.Mail;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class DesktopPlugin
{
    /// <summary>
    /// Copies a picture the game saved (a file inside the data folder) into the pictures folder,
    /// under the album when one is named; nothing is written outside that folder.
    /// </summary>
    private object? AddImageToGallery(string imagePath, string album)
    {
        string data = Path.GetFullPath(Folders.DataRoot) + "/";
        string source;
        try { source = Path.GetFullPath(imagePath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { source = ""; }
        if (source.Length == 0 || !source.StartsWith(data, StringComparison.Ordinal) || !File.Exists(source))
        {
            Logger.Warning("addImageToGalleryV2: only pictures saved in the game's data folder are added to the gallery");
            return null;
        }
        if (album.Length > 0 && !BareName.IsBare(album))
        {
            Logger.Warning("addImageToGalleryV2: the album must be a plain name, not a path");
            return null;
        }
        string pictures = Path.GetFullPath(PicturesFolder);
        string folder = album.Length == 0 ? pictures : Path.Combine(pictures, album);
        string target = Path.Combine(folder, Path.GetFileName(source));
        try
        {
            Directory.CreateDirectory(folder);
            File.Copy(source, target, overwrite: true);
            Logger.Log("addImageToGalleryV2: added " + Path.GetFileName(source) + " to the pictures folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning("addImageToGalleryV2: the picture could not be copied: " + e.Message);
        }
        return null;
    }

    /// <summary>The desktop's chooser (portal, then zenity); without one, the in-window chooser.</summary>
    private object? PickImage()
    {
        var engine = Engine;
        engine.FileChooser.ChooseImage("Choose a picture", choice =>
        {
            switch (choice.Kind)
            {
                case FileChoiceKind.Chosen:
                    Answer("OnPickImage", choice.Path!);
                    break;
                case FileChoiceKind.Cancelled:
                    Answer("OnPickImage", "Cancelled");
                    break;
                default:
                    engine.MainThread.Post(() => InWindowImageChooser.Show(PicturesFolder, path => Answer("OnPickImage", path ?? "Cancelled")));
                    break;
            }
        });
        return null;
    }

    /// <summary>Opens the mail program with the draft; recipients must be plain addresses, an attachment an existing file.</summary>
    private static object? SendEmail(string to, string cc, string bcc, string subject, string body, string attachment)
    {
        var toList = Addresses(to);
        var ccList = Addresses(cc);
        var bccList = Addresses(bcc);
        if (toList is null || ccList is null || bccList is null)
        {
            Logger.Warning("sendEmail: a recipient is not a plain e-mail address; no mail opened");
            return null;
        }
        if (attachment.Length > 0 && !File.Exists(attachment))
        {
            Logger.Warning("sendEmail: the attachment is not a file; no mail opened");
            return null;
        }
        Engine.MailComposer.Compose(new MailDraft(toList, ccList, bccList, subject, body, attachment.Length > 0 ? Path.GetFullPath(attachment) : null));
        return null;
    }

    /// <summary>The addresses of a comma or semicolon separated list; null when one of them is not a plain address.</summary>
    internal static IReadOnlyList<string>? Addresses(string list)
    {
        var result = new List<string>();
        foreach (string part in list.Split(',', ';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.StartsWith('-') || part.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or '?' or '&')) return null;
            if (!MailAddress.TryCreate(part, out var address) || address.Address != part) return null;
            result.Add(part);
        }
        return result;
    }
}
