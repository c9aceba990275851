/*
 * Keeps a name-sorted table of bundles, turns it into JSON and reads it back. The three-argument
 * Add is the one way into the table: it checks names and tidies dependencies, and Parse sends each
 * entry through it, so a loaded manifest obeys the same rules as one built in code. The lookups
 * answer from that table with empty values for unknown bundles, and GetAllDependencies walks it
 * depth first through Visit to give an order in which bundles can be loaded.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Orvenkit.Engine.Bundles;

/// <summary>
/// The bundles of one content version: each bundle's direct dependencies and the digest of its
/// file (lower-case hexadecimal MD5). Its JSON lists bundles by name, so it is byte-identical for
/// the same content.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>
    /// Each stored dependency array is free of duplicates and in ordinal order, and the digest is
    /// never null. The ordinal comparer keeps the order the same under every culture.
    /// </summary>
    private readonly SortedDictionary<string, (string[] Dependencies, string Digest)> _bundles = new(StringComparer.Ordinal);

    public int Count => _bundles.Count;

    /// <summary>Adds or replaces a bundle.</summary>
    public void Add(string bundle, IEnumerable<string> dependencies, string digest)
    {
        if (!BundleFileFormat.IsValidBundleName(bundle)) throw new ArgumentException($"'{bundle}' is not a valid bundle name", nameof(bundle));
        // Sorting and removing duplicates keeps the JSON independent of the caller's order: "b",
        // "a", "b" is stored as "a", "b".
        var deps = dependencies.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        // The checks finish before the table is touched, so a refused call leaves an earlier entry
        // of that name as it was. A dependency need not be listed in the manifest itself.
        foreach (var d in deps)
            if (!BundleFileFormat.IsValidBundleName(d) || d == bundle) throw new ArgumentException($"'{d}' cannot be a dependency of '{bundle}'", nameof(dependencies));
        _bundles[bundle] = (deps, digest ?? "");
    }

    /// <summary>Adds the bundle file written by a <see cref="BundleWriter"/>, with its own dependencies and digest.</summary>
    public void Add(BundleWriter writer, byte[] fileBytes) => Add(writer.Name, writer.Dependencies, ComputeDigest(fileBytes));

    public bool Contains(string bundle) => _bundles.ContainsKey(bundle);
    public string[] GetAllBundles() => _bundles.Keys.ToArray();
    /// <summary>
    /// An empty answer means either an unknown bundle or one added without a digest; Contains tells
    /// them apart.
    /// </summary>
    public string GetDigest(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Digest : "";
    /// <summary>
    /// Hands out a copy so callers cannot disturb the stored order. An unknown bundle gives an
    /// empty array, which lets the dependency walk treat an unlisted name as a leaf.
    /// </summary>
    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Dependencies.ToArray() : Array.Empty<string>();

    /// <summary>
    /// Every direct and indirect dependency, each before the bundles that need it. A cycle is logged
    /// and broken where it closes; the bundle itself is never part of the answer.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Holds the chain from the requested bundle down to the one being visited. Starting it
        // with the bundle itself makes a cycle back to it stop there, which keeps it out of the
        // result.
        var path = new List<string> { bundle };
        foreach (var d in GetDirectDependencies(bundle)) Visit(d, path, done, result);
        return result.ToArray();
    }

    /// <summary>
    /// Adds a name only after everything it needs. If a needs b and c, and b needs c, asking for a
    /// visits b, then c, and gives c, b; the second visit to c finds it done.
    /// </summary>
    private void Visit(string name, List<string> path, HashSet<string> done, List<string> result)
    {
        // This test must come before the one on done: names on the path below the start are
        // already in done, so the other order would pass over their cycles without logging them.
        if (path.Contains(name))
        {
            // The lead-in to the cycle is dropped: with the path a, b, c and the name b, the log
            // shows b -> c -> b.
            EngineLog.Error($"bundle manifest: dependency cycle {string.Join(" -> ", path.SkipWhile(p => p != name))} -> {name}");
            return;
        }
        if (!done.Add(name)) return;
        path.Add(name);
        foreach (var d in GetDirectDependencies(name)) Visit(d, path, done, result);
        path.RemoveAt(path.Count - 1);
        result.Add(name);
    }

    public static string ComputeDigest(byte[] fileBytes) => Convert.ToHexStringLower(MD5.HashData(fileBytes));

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes
        // what it still buffers.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("bundles");
            foreach (var (name, b) in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("dependencies");
                foreach (var d in b.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteString("digest", b.Digest);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads the JSON form; anything malformed raises <see cref="BundleFormatException"/>.</summary>
    public static BundleManifest Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BundleFormatException("bundle manifest: no \"bundles\" array");
            var m = new BundleManifest();
            foreach (var b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                    throw new BundleFormatException("bundle manifest: an entry has no \"name\"");
                string name = n.GetString()!;
                // Add would quietly replace the earlier entry, so a repeated name has to be caught
                // here.
                if (m.Contains(name)) throw new BundleFormatException($"bundle manifest: '{name}' is listed twice");
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var ds))
                {
                    if (ds.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"bundle manifest: dependencies of '{name}' are not an array");
                    foreach (var d in ds.EnumerateArray())
                        deps.Add(d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new BundleFormatException($"bundle manifest: a dependency of '{name}' is not a text"));
                }
                // A missing digest, or one that is not a string, is accepted and becomes empty.
                string digest = b.TryGetProperty("digest", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "";
                // Add reports a bad name or a self-dependency as an ArgumentException; it is
                // rewrapped so the caller sees the same exception type as for other malformed
                // content.
                try { m.Add(name, deps, digest); }
                catch (ArgumentException e) { throw new BundleFormatException("bundle manifest: " + e.Message); }
            }
            return m;
        }
        catch (JsonException e)
        {
            throw new BundleFormatException("bundle manifest is not valid JSON: " + e.Message);
        }
    }
}
