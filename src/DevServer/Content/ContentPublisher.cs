using System.Text;
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.DevServer.Content;

/// <summary>
/// Packs a source folder as one data revision and adds its server folders to a content root.
/// Revisions live in their own folders, so earlier ones stay served; the descriptor is replaced
/// and then names the newest. Every file is moved into place whole, so a request never reads
/// half of one.
/// </summary>
public static class ContentPublisher
{
    public static PublishResult Publish(string contentRoot, string sourceFolder, PublishOptions options)
    {
        string root = Path.GetFullPath(contentRoot);
        string output = Path.GetFullPath(options.OutputFolder ?? Path.Combine(Path.GetTempPath(), "orvenkit-publish-" + Guid.NewGuid().ToString("N")));
        var pack = ContentPacker.Pack(new PackOptions
        {
            SourceDir = sourceFolder, OutDir = output,
            SvnVersion = options.Revision, ServerUrl = options.ServerUrl, Version = options.Version,
            MinVersion = options.MinVersion, MinSvnVersion = options.MinSvnVersion, DownloadUrl = options.DownloadUrl,
            SigningKeyPath = options.SigningKeyPemPath,
            ScriptTransform = options.PlainScripts ? null : new ScrambledScripts(),
        });
        Directory.CreateDirectory(root);
        // Publishing a revision again replaces its folders whole: no file of the earlier build stays behind.
        // A folder that is not the revision's own (no segment names it) may hold others' files and is kept.
        string revision = pack.Descriptor.SvnVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string folder in new[] { pack.Descriptor.SDicPath, pack.Descriptor.BDicPath }.Where(f => f.Split('/').Contains(revision)))
        {
            string target = SafePath.Combine(root, folder);
            if (Directory.Exists(target)) Directory.Delete(target, true);
        }
        string served = pack.ServerPath;
        var files = Directory.EnumerateFiles(served, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(served, f))
            // The descriptor goes last: it names the new folders only once they are complete.
            .OrderBy(f => f.Replace('\\', '/') == pack.DescriptorPath)
            .ToList();
        foreach (string file in files) Place(File.ReadAllBytes(Path.Combine(served, file)), SafePath.Combine(root, file));
        if (options.Redirect is { } redirect) WriteRedirect(root, redirect);
        return new PublishResult(output, pack.Descriptor.SvnVersion, pack);
    }

    /// <summary>Writes a redirect record at its path below the content root.</summary>
    public static string WriteRedirect(string contentRoot, ContentRedirect redirect)
    {
        string file = SafePath.Combine(Path.GetFullPath(contentRoot), redirect.FilePath);
        Place(new UTF8Encoding(false).GetBytes(redirect.ToJson()), file);
        return file;
    }

    internal static void Place(byte[] bytes, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temporary = target + ".publishing-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, target, true);
    }
}
