using System.Text.Json;
using System.Text.RegularExpressions;
using Orvenkit;
using Tessarin;

namespace Orvenkit.Packer;

/// <summary>A bundle as "pack.json" declares it: its name, whether it stays open, the asset folders or files it takes, the bundles it needs.</summary>
public sealed record DeclaredBundle(string Name, bool IsBase, IReadOnlyList<string> Assets, IReadOnlyList<string> Depends);

/// <summary>A script archive as "pack.json" declares it: its name and the script folders or files it takes.</summary>
public sealed record DeclaredScriptArchive(string Name, IReadOnlyList<string> Folders);

/// <summary>Where the content server keeps this revision, as the update descriptor names it.</summary>
public sealed record ServerSettings(string Url, string BundleDir, string ScriptDir, string DescriptorPath, string DownloadUrl, string VersionsUrl, string GroupsDir = "groups/" + PackConfig.RevisionPlaceholder);

/// <summary>
/// "pack.json" at the top of a source folder: the versions of the build, the content server's
/// folders, the script archives and the bundles.
/// </summary>
public sealed partial class PackConfig
{
    public const string FileName = "pack.json";
    /// <summary>The archive that takes every script no other archive claims.</summary>
    public const string DefaultScriptArchive = "lua";
    /// <summary>Replaced by the data revision in the server's folder names.</summary>
    public const string RevisionPlaceholder = "{svnVersion}";

    public string Version { get; private set; } = "";
    public string MinVersion { get; private set; } = "";
    public int SvnVersion { get; private set; }
    public int MinSvnVersion { get; private set; }
    public ServerSettings Server { get; private set; } = null!;
    public IReadOnlyList<DeclaredScriptArchive> Scripts { get; private set; } = [];
    public IReadOnlyList<DeclaredBundle> Bundles { get; private set; } = [];

    /// <summary>Names the host keeps for its own bundles and lists; content may not use them.</summary>
    public static readonly IReadOnlySet<string> ReservedNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        ZidirConst.ServerInfoBundleName, ZidirConst.LocalInfoBundleName, ZidirConst.LocalFileVersionName,
        ContentServerLayout.ManifestBundleName, ZidirConst.LuaVersionFileName,
    };

    /// <summary>Reads and checks "pack.json"; the values <paramref name="overrides"/> gives replace the file's.</summary>
    public static PackConfig Load(string path, PackOptions? overrides = null)
    {
        if (!File.Exists(path)) throw new PackException($"no {FileName} in the source folder (looked for '{path}')");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"{FileName} is not valid JSON: {e.Message}", e);
        }
        using (doc) return Read(new JsonMembers(doc.RootElement, FileName,
            "version", "minVersion", "svnVersion", "minSvnVersion", "server", "scripts", "bundles"), overrides);
    }

    private static PackConfig Read(JsonMembers root, PackOptions? o)
    {
        var c = new PackConfig();
        string? versionOverride = o?.Version;
        c.Version = versionOverride ?? root.Text("version") ?? throw new PackException($"{FileName} names no \"version\" (and --version was not given)");
        CheckVersion(c.Version, versionOverride is null ? $"{FileName}.version" : "--version");
        // Unless told otherwise, only the application this content was built for may run it.
        string minWhere = o?.MinVersion is null ? $"{FileName}.minVersion" : "the minimum version";
        c.MinVersion = o?.MinVersion ?? root.Text("minVersion") ?? c.Version;
        CheckVersion(c.MinVersion, minWhere);
        if (CompareVersion(c.MinVersion, c.Version) > 0) throw new PackException($"{minWhere} {c.MinVersion} is above the version {c.Version}");
        c.SvnVersion = o?.SvnVersion ?? root.Int("svnVersion") ?? throw new PackException($"{FileName} names no \"svnVersion\" (and --server-version was not given)");
        if (c.SvnVersion < 0) throw new PackException("the data revision (svnVersion) must not be negative");
        c.MinSvnVersion = o?.MinSvnVersion ?? root.Int("minSvnVersion") ?? 0;
        if (c.MinSvnVersion < 0 || c.MinSvnVersion > c.SvnVersion)
            throw new PackException($"the minimum data revision (minSvnVersion) {c.MinSvnVersion} must lie between 0 and the data revision {c.SvnVersion}");
        c.Server = ReadServer(root.Object("server", "url", "bundleDir", "scriptDir", "descriptor", "downloadUrl", "versionsUrl", "groupsDir"), c.SvnVersion, o?.ServerUrl, o?.DownloadUrl);
        c.Scripts = root.Objects("scripts", "name", "folders").Select(ReadScriptArchive).ToList();
        c.Bundles = root.Objects("bundles", "name", "base", "assets", "depends").Select(ReadBundle).ToList();
        CheckNamesUnique(c.Scripts.Select(s => s.Name), "script archive");
        CheckNamesUnique(c.Bundles.Select(b => b.Name), "bundle");
        // Devices record installed scripts and bundles in one map by name.
        var scriptNames = new HashSet<string>(c.Scripts.Select(s => s.Name).Append(DefaultScriptArchive), StringComparer.OrdinalIgnoreCase);
        if (c.Bundles.FirstOrDefault(b => scriptNames.Contains(b.Name)) is { } clash)
            throw new PackException($"{FileName}: the bundle '{clash.Name}' is named like a script archive; the installed-version record keeps both by name");
        return c;
    }

    private static ServerSettings ReadServer(JsonMembers? s, int svn, string? urlOverride, string? downloadOverride)
    {
        string url = urlOverride ?? s?.Text("url") ?? AppConst.WebUrl;
        string bundleDir = s?.Text("bundleDir") ?? "ab/" + RevisionPlaceholder;
        string scriptDir = s?.Text("scriptDir") ?? "code/" + RevisionPlaceholder;
        string descriptor = s?.Text("descriptor") ?? ZidirConst.HotUpdateURLPath;
        string download = downloadOverride ?? s?.Text("downloadUrl") ?? "";
        string versions = s?.Text("versionsUrl") ?? "";
        string groupsDir = s?.Text("groupsDir") ?? "groups/" + RevisionPlaceholder;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new PackException($"the server address '{url}' is not a plain http or https address");
        // The descriptor's folders are appended to the address directly.
        if (!url.EndsWith('/')) url += "/";
        string where = s?.Where ?? $"{FileName}.server";
        return new ServerSettings(url,
            ServerFolder(bundleDir.Replace(RevisionPlaceholder, svn.ToString()), where + ".bundleDir"),
            ServerFolder(scriptDir.Replace(RevisionPlaceholder, svn.ToString()), where + ".scriptDir"),
            ServerFolder(descriptor, where + ".descriptor"),
            download, versions,
            ServerFolder(groupsDir.Replace(RevisionPlaceholder, svn.ToString()), where + ".groupsDir"));
    }

    /// <summary>A folder below the server root: relative, "/" separated, without "..", no slash at either end.</summary>
    private static string ServerFolder(string path, string where)
    {
        string? n = SafePath.NormalizeRelative(path);
        if (n is null || n != path || path.EndsWith('/') || !SafeSegments().IsMatch(path))
            throw new PackException($"{where} '{path}' must be a relative path of letters, digits, '_', '-' and '.', separated by '/'");
        return path;
    }

    private static DeclaredScriptArchive ReadScriptArchive(JsonMembers m)
    {
        string name = m.Text("name") ?? throw new PackException($"{m.Where} has no \"name\"");
        var folders = m.Texts("folders") ?? throw new PackException($"{m.Where} has no \"folders\"");
        CheckName(name, m.Where, "script archive");
        return new DeclaredScriptArchive(name, folders.Select(f => SourcePath(f, m.Where + ".folders")).ToList());
    }

    private static DeclaredBundle ReadBundle(JsonMembers m)
    {
        string name = m.Text("name") ?? throw new PackException($"{m.Where} has no \"name\"");
        bool isBase = m.Bool("base") ?? false;
        var assets = m.Texts("assets") ?? throw new PackException($"{m.Where} has no \"assets\"");
        var depends = m.Texts("depends") ?? [];
        CheckName(name, m.Where, "bundle");
        return new DeclaredBundle(name, isBase, assets.Select(a => SourcePath(a, m.Where + ".assets")).ToList(), depends);
    }

    /// <summary>A folder or file below a source folder; "" takes the whole folder.</summary>
    private static string SourcePath(string path, string where)
    {
        if (path is "" or "." or "/") return "";
        return SafePath.NormalizeRelative(path)?.TrimEnd('/') ?? throw new PackException($"{where}: '{path}' leads outside the source folder");
    }

    private static void CheckName(string name, string where, string what)
    {
        // Names become file names on devices and on the server, and parts of addresses.
        if (!PlainName().IsMatch(name)) throw new PackException($"{where}: the {what} name '{name}' may hold only letters, digits, '_', '-' and '.'");
        if (ReservedNames.Contains(name)) throw new PackException($"{where}: the {what} name '{name}' is kept for the host's own files");
        if (name.EndsWith(".manifest", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) || name.EndsWith(Util.BundleFileEnding, StringComparison.OrdinalIgnoreCase))
            throw new PackException($"{where}: the {what} name '{name}' ends like a file the host makes itself");
    }

    private static void CheckNamesUnique(IEnumerable<string> names, string what)
    {
        // Some file systems do not tell case apart: two names that differ only there would overwrite each other.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in names)
            if (!seen.Add(n)) throw new PackException($"{FileName} names the {what} '{n}' twice (names are compared without case)");
    }

    private static void CheckVersion(string version, string where)
    {
        if (!DottedNumbers().IsMatch(version)) throw new PackException($"{where} '{version}' is not a version of dotted numbers such as 1.2.0");
    }

    /// <summary>Compares dotted versions part by part as numbers, a missing part counting as 0.</summary>
    public static int CompareVersion(string a, string b)
    {
        var x = a.Split('.');
        var y = b.Split('.');
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            long p = i < x.Length ? long.Parse(x[i]) : 0, q = i < y.Length ? long.Parse(y[i]) : 0;
            if (p != q) return p > q ? 1 : -1;
        }
        return 0;
    }

    [GeneratedRegex(@"^[0-9]{1,9}(\.[0-9]{1,9})*$")]
    private static partial Regex DottedNumbers();

    [GeneratedRegex(@"^[A-Za-z0-9_][A-Za-z0-9_.\-]*$")]
    private static partial Regex PlainName();

    [GeneratedRegex(@"^[A-Za-z0-9_.\-]+(/[A-Za-z0-9_.\-]+)*$")]
    private static partial Regex SafeSegments();
}
