using System.Globalization;
using System.Text;
using Orvenkit.DevServer.Content;
using Tessarin;

namespace Orvenkit.DevServer.Hotfix;

/// <summary>
/// Publishes a source folder for local hotfix mode, below "hotupdate/" + project + "/" of a content
/// root: the revision's folders, the descriptor the mode fetches there ("HotUpdate.txt"), and the
/// ordinary descriptor naming the same revision, so a fresh start installs it as well. Every revision
/// is mandatory (its MinSvnVersion is itself): in this mode only that makes a device update. Scripts
/// go in the clear, as the mode reads them. Only the newest <see cref="KeptRevisions"/> stay served.
/// </summary>
public static class HotfixPublisher
{
    public const int KeptRevisions = 3;

    /// <summary>A project name is one path segment on the server.</summary>
    public static bool IsProjectName(string name) =>
        name.Length is > 0 and <= 64 && name != "." && name != ".." && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public static string ProjectFolder(string contentRoot, string project) =>
        SafePath.Combine(Path.GetFullPath(contentRoot), LocalHotfix.HotUpdateURLPath + "/" + project);

    /// <summary>The revision the project's "HotUpdate.txt" names; 0 when there is none or it cannot be read.</summary>
    public static int LastRevision(string contentRoot, string project)
    {
        try
        {
            string file = Path.Combine(ProjectFolder(contentRoot, project), ZidirConst.HotUpdateInfoFile);
            return File.Exists(file) ? HotUpdateData.FromJson(File.ReadAllText(file)).SvnVersion : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            return 0;
        }
    }

    /// <summary>Packs <paramref name="source"/> as <paramref name="revision"/> for the server at <paramref name="baseUrl"/>; a <see cref="Packer.PackException"/> leaves everything served as it was.</summary>
    public static PublishResult Publish(string contentRoot, string source, string project, int revision, string baseUrl, string? signingKey)
    {
        if (!IsProjectName(project)) throw new ArgumentException("'" + project + "' is no project name (letters, digits, '_', '-', '.')", nameof(project));
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        string root = Path.GetFullPath(contentRoot);
        string folder = ProjectFolder(root, project);
        string projectUrl = baseUrl + LocalHotfix.HotUpdateURLPath + "/" + project + "/";
        string output = Path.Combine(Path.GetTempPath(), "orvenkit-hotfix-" + Guid.NewGuid().ToString("N"));
        try
        {
            var published = ContentPublisher.Publish(folder, source, new PublishOptions
            {
                Revision = revision,
                ServerUrl = projectUrl,
                MinSvnVersion = revision,
                SigningKeyPemPath = signingKey,
                PlainScripts = true,
                OutputFolder = output,
            });
            var descriptor = published.Pack.Descriptor;
            // The mode appends "/" + project to ServerURL and the folders straight to that.
            var local = HotUpdateData.FromJson(descriptor.ToJson());
            local.ServerURL = baseUrl + LocalHotfix.HotUpdateURLPath;
            local.SDicPath = "/" + descriptor.SDicPath;
            local.BDicPath = "/" + descriptor.BDicPath;
            var utf8 = new UTF8Encoding(false);
            ContentPublisher.Place(utf8.GetBytes(descriptor.ToJson()), SafePath.Combine(root, published.Pack.DescriptorPath));
            ContentPublisher.Place(utf8.GetBytes(local.ToJson()), Path.Combine(folder, ZidirConst.HotUpdateInfoFile));
            DropOldRevisions(folder, descriptor, revision, projectUrl);
            return published;
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, true);
        }
    }

    // Each revision's folders are "<name>/<revision>" (pack.json's "{svnVersion}"): older numbered ones go.
    private static void DropOldRevisions(string folder, HotUpdateData descriptor, int revision, string projectUrl)
    {
        string number = revision.ToString(CultureInfo.InvariantCulture);
        string groups = descriptor.VDic.StartsWith(projectUrl, StringComparison.Ordinal) ? descriptor.VDic[projectUrl.Length..].TrimEnd('/') : "";
        foreach (string dir in new[] { descriptor.SDicPath, descriptor.BDicPath, groups })
        {
            string[] parts = dir.Split('/');
            int at = Array.IndexOf(parts, number);
            if (at <= 0) continue;
            string parent = SafePath.Combine(folder, string.Join('/', parts[..at]));
            if (!Directory.Exists(parent)) continue;
            foreach (string old in Directory.GetDirectories(parent))
            {
                if (int.TryParse(Path.GetFileName(old), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= revision - KeptRevisions)
                    Directory.Delete(old, true);
            }
        }
    }
}
