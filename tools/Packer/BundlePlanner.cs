/*
 * Turns the configured bundles into planned ones in three passes that share one map from asset to
 * owning bundle. Plan first has Assign fill each bundle and record the owners, then adds the
 * declared dependencies and those found by reading templates, and last has CheckNoCycle walk the
 * result. The passes cannot be swapped, since a reference in a template is resolved through the
 * finished map. Bundles come back in the order of the config, not in dependency order.
 */
using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;

namespace Orvenkit.Packer;

/// <summary>
/// Gives every asset to exactly one bundle and works out the bundles' dependencies. Every mistake
/// is an error: an asset in two bundles or in none, a path that names nothing, a broken template,
/// a dependency on an unknown bundle or a cycle of dependencies.
/// </summary>
public static class BundlePlanner
{
    public static List<PlannedBundle> Plan(PackConfig config, AssetCatalog catalog)
    {
        var bundles = config.Bundles.Select(s => new PlannedBundle(s)).ToList();
        var owner = new Dictionary<SourceAsset, PlannedBundle>();
        foreach (var bundle in bundles) Assign(bundle, catalog, owner);
        // This check must come before the dependency pass, which looks up owner[other] directly
        // and would fail on an asset without a bundle.
        var orphans = catalog.Assets.Where(a => !owner.ContainsKey(a)).ToList();
        if (orphans.Count > 0)
            throw new PackException($"{orphans.Count} asset(s) are in no bundle: {Sample(orphans.Select(a => SourceFiles.AssetFolder + "/" + a.File))}; " +
                                    $"name their folders in a bundle's \"assets\" in {PackConfig.FileName}");
        // Names compare ordinally, so two that differ only in case are two bundles; a repeated
        // name would make ToDictionary throw.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var d in bundle.Declared.Depends)
            {
                if (d == bundle.Name) throw new PackException($"bundle '{bundle.Name}' names itself among its \"depends\"");
                if (!byName.ContainsKey(d)) throw new PackException($"bundle '{bundle.Name}' depends on '{d}', which {PackConfig.FileName} does not declare");
                bundle.Dependencies.Add(d);
            }
            // Only templates are searched, so a dependency caused by another kind of asset has to
            // be declared in "depends". A text that is no asset key is ignored, and a key owned by
            // the same bundle adds nothing.
            foreach (var asset in bundle.Assets.Where(a => a.Kind == BundleAssetKind.Template))
                foreach (var used in ReferencedKeys(catalog, asset))
                    if (catalog.ByKey(used) is { } other && owner[other] != bundle)
                        bundle.Dependencies.Add(owner[other].Name);
        }
        // Runs once both kinds of dependency are in, because a cycle may mix declared and found
        // ones.
        CheckNoCycle(bundles, byName);
        return bundles;
    }

    private static void Assign(PlannedBundle bundle, AssetCatalog catalog, Dictionary<SourceAsset, PlannedBundle> owner)
    {
        foreach (var selector in bundle.Declared.Assets)
        {
            var files = SourceFiles.Select(catalog.Files, selector, AssetCatalog.KeyOf)
                        ?? throw new PackException($"bundle '{bundle.Name}' takes '{SourceFiles.AssetFolder}/{selector}', which holds no asset");
            // Distinct takes an asset once even if several of the selected files lead to it.
            foreach (var asset in files.Select(catalog.ByFile).Distinct())
            {
                if (owner.TryGetValue(asset, out var first))
                {
                    // Selectors of one bundle may overlap, such as a folder and a folder inside
                    // it; only a second bundle is an error.
                    if (first == bundle) continue;
                    throw new PackException($"the asset '{asset.Key}' ({SourceFiles.AssetFolder}/{asset.File}) is given to two bundles, '{first.Name}' and '{bundle.Name}'");
                }
                owner[asset] = bundle;
                bundle.Assets.Add(asset);
            }
        }
        if (bundle.Assets.Count == 0) throw new PackException($"bundle '{bundle.Name}' takes no assets");
        // Ordinal order by key keeps the order of selectors and the machine's culture out of the
        // bundle's contents.
        bundle.Assets.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
    }

    /// <summary>Checks the template and gives every text in it; texts that are asset keys are the assets it uses.</summary>
    private static IEnumerable<string> ReferencedKeys(AssetCatalog catalog, SourceAsset template)
    {
        string file = SourceFiles.AssetFolder + "/" + template.File;
        string text = File.ReadAllText(catalog.FullPath(template.File));
        try
        {
            // The parsed result is dropped; this call only validates. The references come from the
            // plain JSON parse below.
            Template.Parse(text, BundleEntry.AssetName(template.Key));
        }
        catch (TemplateFormatException e)
        {
            throw new PackException($"{file} is not a valid template: {e.Message}", e);
        }
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var found = new List<string>();
        Collect(doc.RootElement, found);
        return found;
    }

    /// <summary>
    /// Walks arrays and property values at any depth; property names, numbers, booleans and nulls
    /// are passed over. {"a":"x","b":["y",1]} gives x and y.
    /// </summary>
    private static void Collect(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: found.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Collect(x, found); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, found); break;
        }
    }

    /// <summary>
    /// Depth-first walk: path holds the names on the current route, done those whose dependencies
    /// were all followed without meeting a cycle. With a -&gt; b -&gt; c -&gt; b, path is [a, b, c]
    /// when b returns at index 1, so the message shows "b -&gt; c -&gt; b" without a.
    /// </summary>
    private static void CheckNoCycle(List<PlannedBundle> bundles, Dictionary<string, PlannedBundle> byName)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var b in bundles) Visit(b.Name);

        void Visit(string name)
        {
            int at = path.IndexOf(name);
            if (at >= 0) throw new PackException($"the bundles depend on each other in a cycle: {string.Join(" -> ", path.Skip(at).Append(name))}");
            if (done.Contains(name)) return;
            path.Add(name);
            foreach (var d in byName[name].Dependencies) Visit(d);
            path.RemoveAt(path.Count - 1);
            // Marked only after its dependencies, so a bundle shared by several others is walked
            // once.
            done.Add(name);
        }
    }

    /// <summary>
    /// Shows at most five items: seven give the first five and " and 2 more".
    /// </summary>
    private static string Sample(IEnumerable<string> items)
    {
        var list = items.ToList();
        return string.Join(", ", list.Take(5)) + (list.Count > 5 ? $" and {list.Count - 5} more" : "");
    }
}
