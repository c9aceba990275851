/*
 * Turns skeleton JSON into a SkeletonData that poses and renderers can share, or into null plus a
 * logged error. Load reads the text from disk and passes Read a callback that opens the atlases,
 * so Read itself touches no files and can take its atlases from elsewhere. Read then fills one
 * SkeletonData in dependency order: atlases, bones, slots, attachments, clips, each stage looking
 * up by name what earlier stages stored. Problems found on the way are thrown, mostly as
 * FormatException from the small typed readers at the end, and Read's single catch turns them into
 * the null result.
 */
using System.Text.Json;
using Orvenkit.Engine.UI;

namespace Orvenkit.Engine.Skeleton;

/// <summary>
/// Reads our skeleton files (JSON):
/// {"atlases":["Mascot.json"], "defaultMix":0.2,
///  "bones":[{"name":"root"},{"name":"arm","parent":"root","x":0,"y":0,"rotation":0,"scaleX":1,"scaleY":1}],
///  "slots":[{"name":"arm","bone":"arm","color":"FFFFFFFF","attachment":"arm"}],
///  "attachments":{"arm":{"arm":{"sprite":"arm","x":0,"y":0,"rotation":0,"scaleX":1,"scaleY":1,"width":32,"height":8}}},
///  "animations":{"wave":{"bones":{"arm":{"rotate":[{"time":0,"angle":0},{"time":1,"angle":30,"stepped":true}],
///    "translate":[{"time":0,"x":0,"y":0}],"scale":[{"time":0,"x":1,"y":1}]}},
///    "slots":{"arm":{"color":[{"time":0,"color":"FFFFFF00"}],"attachment":[{"time":0,"name":null}]}}}}}.
/// Bones list parents before children; positions are in the parent's space, y up, angles in
/// degrees counter-clockwise. An attachment's sprite (its name when "sprite" is absent) is looked
/// up in the atlases in order; its size defaults to the sprite's.
/// </summary>
public static class SkeletonJson
{
    /// <summary>Reads a skeleton file and the atlas files it names beside it. Null, with an error logged, when anything is missing or bad.</summary>
    public static SkeletonData? Load(string path, string? name = null)
    {
        name ??= SkeletonName(path);
        string json;
        // A missing, locked or forbidden file ends here as a logged null; the JSON itself is
        // judged later, in Read.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"skeleton '{name}': cannot read {path}: {e.Message}");
            return null;
        }
        // The path is made absolute first, so that the prefix test in the callback compares two
        // absolute paths even when the caller gave a relative one.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Read(json, name, file =>
        {
            string full = Path.GetFullPath(Path.Combine(folder, file));
            // The separator belongs to the test: without it, folder "/data/skel" would also accept
            // "/data/skel2/a.json", reached through "../skel2/a.json". GetFullPath has already
            // resolved any ".." by this point.
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                EngineLog.Error($"skeleton '{name}': atlas path '{file}' leaves the skeleton's folder");
                // Null makes Read throw for this atlas, so the whole skeleton fails to load and a
                // second error follows this one in the log.
                return null;
            }
            return Atlas.Load(full);
        });
    }

    /// <summary>"Mascot" for "Mascot.skel.json".</summary>
    public static string SkeletonName(string path)
    {
        string file = Path.GetFileName(path);
        // The first dot counts, not the last, so both extensions go. A name that starts with a
        // dot, such as ".skel.json", is kept whole rather than cut to nothing.
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Reads skeleton JSON whose atlases come from <paramref name="atlasByName"/> (null for a missing one).</summary>
    public static SkeletonData? Read(string json, string name, Func<string, Atlas?> atlasByName)
    {
        try
        {
            // The document is disposed when this block ends, and its elements are unusable after
            // that. Everything stored in the result must therefore be a copied string, number or
            // colour, never a JsonElement.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
            var atlases = new List<SkeletonAtlasAsset>();
            foreach (var a in Array(root, "atlases"))
            {
                // GetString gives null for a JSON null, which throws here; for a number or an
                // object it throws InvalidOperationException itself, which the catch below also
                // handles.
                string file = a.GetString() ?? throw new FormatException("an atlas name is not a string");
                var atlas = atlasByName(file) ?? throw new FormatException($"atlas '{file}' cannot be loaded");
                atlases.Add(new SkeletonAtlasAsset(atlas));
            }
            var data = new SkeletonData(name, atlases) { DefaultMix = Number(root, "defaultMix", 0) };
            // These calls must keep their order: slots look up bones, attachments look up slots
            // and atlases, and clips look up all but the atlases.
            ReadBones(root, data);
            ReadSlots(root, data);
            ReadAttachments(root, data);
            // The section is optional. If a clip name occurs twice, the later clip replaces the
            // earlier one.
            if (root.TryGetProperty("animations", out var anims))
                foreach (var clip in Object(anims, "animations"))
                    data.Clips[clip.Name] = ReadClip(data, clip.Name, clip.Value);
            // Reached only when every stage passed, so a caller never receives a half-filled
            // skeleton.
            return data;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"skeleton '{name}': bad description: {e.Message}");
            return null;
        }
    }

    private static void ReadBones(JsonElement root, SkeletonData data)
    {
        foreach (var b in Array(root, "bones"))
        {
            string boneName = Text(b, "name") ?? throw new FormatException("a bone without a name");
            if (data.FindBone(boneName) is not null) throw new FormatException($"two bones named '{boneName}'");
            BoneData? parent = null;
            // Only bones already added can be found, so a bone cannot be its own parent and cycles
            // cannot form. SkeletonPose relies on this order: it builds and places all bones in
            // one pass, using each parent before its children.
            if (Text(b, "parent") is { } p)
                parent = data.FindBone(p) ?? throw new FormatException($"bone '{boneName}': parent '{p}' is not listed before it");
            // The index is the count before adding, so it equals the bone's place in the list.
            // Poses and timelines use it directly as an array index.
            data.BoneList.Add(new BoneData(data.BoneList.Count, boneName, parent)
            {
                X = Number(b, "x", 0), Y = Number(b, "y", 0), Rotation = Number(b, "rotation", 0),
                ScaleX = Number(b, "scaleX", 1), ScaleY = Number(b, "scaleY", 1),
            });
        }
        if (data.BoneList.Count == 0) throw new FormatException("no bones");
    }

    private static void ReadSlots(JsonElement root, SkeletonData data)
    {
        foreach (var s in Array(root, "slots"))
        {
            string slotName = Text(s, "name") ?? throw new FormatException("a slot without a name");
            if (data.FindSlot(slotName) is not null) throw new FormatException($"two slots named '{slotName}'");
            string boneName = Text(s, "bone") ?? throw new FormatException($"slot '{slotName}' names no bone");
            var bone = data.FindBone(boneName) ?? throw new FormatException($"slot '{slotName}': no bone '{boneName}'");
            data.SlotList.Add(new SlotData(data.SlotList.Count, slotName, bone)
            {
                Color = ColorOf(s, "color", Color.White),
                AttachmentName = Text(s, "attachment"),
            });
        }
    }

    private static void ReadAttachments(JsonElement root, SkeletonData data)
    {
        var all = root.TryGetProperty("attachments", out var given) ? Object(given, "attachments") : [];
        foreach (var perSlot in all)
        {
            var slot = data.FindSlot(perSlot.Name) ?? throw new FormatException($"attachments for unknown slot '{perSlot.Name}'");
            foreach (var a in Object(perSlot.Value, "slot " + perSlot.Name))
            {
                // Without "sprite", the attachment's own name is looked up: an attachment "hand"
                // shows the sprite "hand".
                string sprite = Text(a.Value, "sprite") ?? a.Name;
                SkeletonAtlasAsset? owner = null;
                AtlasSprite? found = null;
                // The first atlas that has the sprite wins, so the order of "atlases" decides
                // between sprites of the same name.
                foreach (var atlas in data.AtlasAssets)
                    if (atlas.Atlas.GetSprite(sprite) is { } hit) { owner = atlas; found = hit; break; }
                if (owner is null || found is null) throw new FormatException($"attachment '{a.Name}': no sprite '{sprite}' in the skeleton's atlases");
                // The key includes the slot, so two slots may each have an attachment "arm"
                // showing different sprites.
                data.Attachments[(slot.Index, a.Name)] = new RegionAttachment(a.Name, owner, found)
                {
                    X = Number(a.Value, "x", 0), Y = Number(a.Value, "y", 0), Rotation = Number(a.Value, "rotation", 0),
                    ScaleX = Number(a.Value, "scaleX", 1), ScaleY = Number(a.Value, "scaleY", 1),
                    Width = Number(a.Value, "width", found.Width), Height = Number(a.Value, "height", found.Height),
                    Color = ColorOf(a.Value, "color", Color.White),
                };
            }
        }
        // Runs even when the file has no "attachments" section, so a slot naming an attachment
        // then fails the load instead of silently drawing nothing.
        foreach (var s in data.SlotList)
            if (s.AttachmentName is { } n && data.GetAttachment(s.Index, n) is null)
                throw new FormatException($"slot '{s.Name}' shows unknown attachment '{n}'");
    }

    private static SkeletonClip ReadClip(SkeletonData data, string clipName, JsonElement clip)
    {
        var timelines = new List<SkeletonTimeline>();
        if (clip.TryGetProperty("bones", out var bones))
        {
            foreach (var b in Object(bones, "bones"))
            {
                var bone = data.FindBone(b.Name) ?? throw new FormatException($"animation '{clipName}': no bone '{b.Name}'");
                foreach (var t in Object(b.Value, "bone " + b.Name))
                {
                    switch (t.Name)
                    {
                        case "rotate":
                            // A key without "angle" gives 0, which adds nothing to the setup
                            // rotation.
                            Keys(t.Value, 1, (k, v, i) => v[i] = Number(k, "angle", 0), out var rs, out var rv, out var rst);
                            timelines.Add(new BoneRotateTimeline(bone.Index, rs, rv, rst));
                            break;
                        case "translate":
                            Keys(t.Value, 2, (k, v, i) => { v[i] = Number(k, "x", 0); v[i + 1] = Number(k, "y", 0); }, out var ts, out var tv, out var tst);
                            timelines.Add(new BoneTranslateTimeline(bone.Index, ts, tv, tst));
                            break;
                        case "scale":
                            // Scale values are factors, so a missing axis defaults to 1, not 0:
                            // BoneScaleTimeline applies the value minus 1, and 1 leaves the setup
                            // scale unchanged.
                            Keys(t.Value, 2, (k, v, i) => { v[i] = Number(k, "x", 1); v[i + 1] = Number(k, "y", 1); }, out var ss, out var sv, out var sst);
                            timelines.Add(new BoneScaleTimeline(bone.Index, ss, sv, sst));
                            break;
                        default:
                            throw new FormatException($"animation '{clipName}', bone '{b.Name}': unknown timeline '{t.Name}'");
                    }
                }
            }
        }
        if (clip.TryGetProperty("slots", out var slots))
        {
            foreach (var s in Object(slots, "slots"))
            {
                var slot = data.FindSlot(s.Name) ?? throw new FormatException($"animation '{clipName}': no slot '{s.Name}'");
                foreach (var t in Object(s.Value, "slot " + s.Name))
                {
                    switch (t.Name)
                    {
                        case "color":
                            Keys(t.Value, 4, (k, v, i) =>
                            {
                                // A key without a colour means white, not the slot's setup colour,
                                // since the timeline replaces the setup colour at full weight.
                                var c = ColorOf(k, "color", Color.White);
                                v[i] = c.R; v[i + 1] = c.G; v[i + 2] = c.B; v[i + 3] = c.A;
                            }, out var cs, out var cv, out var cst);
                            timelines.Add(new SlotColorTimeline(slot.Index, cs, cv, cst));
                            break;
                        case "attachment":
                            // Names are not numbers, so these keys bypass Keys, and "stepped" is
                            // not read: the timeline holds each name until the next key. An empty
                            // list is refused by the SkeletonTimeline constructor.
                            var keys = Array(t.Value, "attachment keys");
                            var times = keys.Select(k => Number(k, "time", 0)).ToArray();
                            var names = keys.Select(k => Text(k, "name")).ToArray();
                            // A null or absent name is valid and hides the slot's attachment from
                            // that key on.
                            foreach (var n in names)
                                if (n is not null && data.GetAttachment(slot.Index, n) is null)
                                    throw new FormatException($"animation '{clipName}', slot '{s.Name}': unknown attachment '{n}'");
                            timelines.Add(new SlotAttachmentTimeline(slot.Index, times, names));
                            break;
                        default:
                            throw new FormatException($"animation '{clipName}', slot '{s.Name}': unknown timeline '{t.Name}'");
                    }
                }
            }
        }
        // Null lets SkeletonClip use its latest key time. A longer value adds a hold: with keys up
        // to 1 and a duration of 1.5, a looping clip keeps its last pose for half a second before
        // it wraps.
        float? duration = clip.TryGetProperty("duration", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : null;
        return new SkeletonClip(clipName, timelines, duration);
    }

    /// <summary>
    /// Writes one key's values into the shared array, starting at offset; it must fill exactly as
    /// many places as the stride passed to Keys.
    /// </summary>
    private delegate void KeyReader(JsonElement key, float[] values, int offset);

    /// <summary>
    /// Splits a key list into the parallel arrays a timeline takes. Values lie key after key: with
    /// stride 2, the key at index 3 fills places 6 and 7.
    /// </summary>
    private static void Keys(JsonElement list, int stride, KeyReader read, out float[] times, out float[] values, out bool[] stepped)
    {
        var keys = Array(list, "keys");
        if (keys.Count == 0) throw new FormatException("a timeline without keys");
        times = new float[keys.Count];
        values = new float[keys.Count * stride];
        stepped = new bool[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            // A key without a time counts as 0, so it is accepted only while no earlier key has a
            // time above 0; the timeline constructor refuses falling times.
            times[i] = Number(keys[i], "time", 0);
            stepped[i] = keys[i].TryGetProperty("stepped", out var st) && st.ValueKind == JsonValueKind.True;
            read(keys[i], values, i * stride);
        }
    }

    /// <summary>
    /// Accepts either the array itself, in which case the key is ignored, or an object holding the
    /// array under that key. An absent key gives an empty list, so optional sections need no test
    /// by the caller.
    /// </summary>
    private static List<JsonElement> Array(JsonElement e, string key)
    {
        if (e.ValueKind == JsonValueKind.Array) return e.EnumerateArray().ToList();
        if (!e.TryGetProperty(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" is not an array");
        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// Properties keep their file order, and repeated names are all returned, leaving the caller to
    /// decide what a repeat means.
    /// </summary>
    private static IEnumerable<JsonProperty> Object(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{what} is not an object");
        return e.EnumerateObject().ToList();
    }

    /// <summary>
    /// An absent property and a JSON null both give null; any other non-string value fails the
    /// load.
    /// </summary>
    private static string? Text(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{key}\" is not a string");
    }

    private static float Number(JsonElement e, string key, float fallback)
    {
        // Only an absent property takes the fallback; an explicit null is refused below as not a
        // number.
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{key}\" is not a number");
        float f = v.GetSingle();
        // A number too large for a float, such as 1e40, can be read as infinity, which would
        // spread through every matrix computed from it.
        return float.IsFinite(f) ? f : throw new FormatException($"\"{key}\" is not finite");
    }

    private static Color ColorOf(JsonElement e, string key, Color fallback)
    {
        string? hex = Text(e, key);
        if (hex is null) return fallback;
        return Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"\"{key}\": '{hex}' is not RRGGBB or RRGGBBAA");
    }
}
