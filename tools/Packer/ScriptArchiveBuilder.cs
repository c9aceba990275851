using Tessarin;

namespace Orvenkit.Packer;

/// <summary>
/// Packs the scripts of "lua/" into the script archives: each archive declared in "pack.json"
/// takes its folders, "lua" takes every script left over. Entries are named relative to "lua/",
/// since devices unpack them into their script folder.
/// </summary>
public static class ScriptArchiveBuilder
{
    /// <summary>The scripts of each archive, in archive order; checks that each script goes to one archive.</summary>
    public static List<(string Name, List<string> Scripts)> Plan(PackConfig config, IReadOnlyList<string> scripts)
    {
        if (scripts.Count == 0) throw new PackException($"{SourceFiles.ScriptFolder}/ holds no scripts; the game cannot start without them");
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var archives = new List<(string Name, List<string> Scripts)>();
        foreach (var declared in config.Scripts)
        {
            var taken = new List<string>();
            foreach (var folder in declared.Folders)
            {
                var files = SourceFiles.Select(scripts, folder)
                            ?? throw new PackException($"script archive '{declared.Name}' takes '{SourceFiles.ScriptFolder}/{folder}', which holds no scripts");
                foreach (var f in files)
                {
                    if (owner.TryGetValue(f, out var first))
                    {
                        if (first == declared.Name) continue;
                        throw new PackException($"the script {SourceFiles.ScriptFolder}/{f} is given to two script archives, '{first}' and '{declared.Name}'");
                    }
                    owner[f] = declared.Name;
                    taken.Add(f);
                }
            }
            archives.Add((declared.Name, taken));
        }
        var rest = scripts.Where(s => !owner.ContainsKey(s)).ToList();
        if (rest.Count > 0)
        {
            int at = archives.FindIndex(a => a.Name == PackConfig.DefaultScriptArchive);
            if (at >= 0) archives[at].Scripts.AddRange(rest);
            else archives.Add((PackConfig.DefaultScriptArchive, rest));
        }
        foreach (var a in archives) a.Scripts.Sort(StringComparer.Ordinal);
        return archives;
    }

    /// <summary>
    /// Writes "name.zip" for each archive into <paramref name="archiveFolder"/> and gives the entries
    /// of "Lua_MD5", the scripts read from <paramref name="source"/>.
    /// </summary>
    public static List<FileVersionStruct> Build(IReadOnlyList<(string Name, List<string> Scripts)> archives, ScriptSource source, string archiveFolder)
    {
        Directory.CreateDirectory(archiveFolder);
        var versions = new List<FileVersionStruct>();
        foreach (var (name, scripts) in archives)
        {
            string zip = Path.Combine(archiveFolder, name + ".zip");
            ArchivePacker.Pack(scripts.Select(s => (s, source.PathOf(s))), zip);
            versions.Add(BundleBuilder.Version(name, zip));
        }
        return versions;
    }
}
