/*
 * Turns template JSON into a tree of TemplateNode objects and builds scene objects from that tree
 * as often as asked. Parse does the structural checks and reports problems as
 * TemplateFormatException, while component types and property values are checked only by
 * Instantiate, which logs them and carries on. Instantiate works in ordered passes: Build creates
 * the inactive objects and collects their components, the context applies properties, components
 * marked disabled are switched off, and Activate turns objects on from the leaves up. Changing
 * that order affects reference lookup and when components are created.
 */
using System.Numerics;
using System.Text.Json;

namespace Orvenkit.Engine;

/// <summary>
/// A stored object tree in our JSON format, instantiated into scene objects with their components:
/// <code>
/// { "name": "Panel", "active": true, "layer": 5, "position": [0, 10, 0], "rotation": [0, 0, 90], "scale": [1, 1, 1],
///   "components": [ { "type": "QuadRenderer", "enabled": true, "Color": [1, 0, 0, 1], "Size": [64, 64] } ],
///   "children": [ ... ] }
/// </code>
/// Component entries set public settable properties by name. Each instantiation is an independent tree.
/// </summary>
public sealed class Template
{
    public Template(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }
    public TemplateNode Root { get; }

    /// <summary>Parses template JSON; a malformed document raises <see cref="TemplateFormatException"/>.</summary>
    public static Template Parse(string json, string name = "")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"template '{name}' is not a JSON object");
            // Component properties are kept as raw JsonElement values until Instantiate, but doc
            // is disposed on return; the clone gives them a lifetime of their own.
            return new Template(name, ReadNode(doc.RootElement.Clone(), name));
        }
        catch (JsonException e)
        {
            // TemplateFormatException derives directly from Exception, so those thrown inside the
            // try pass both handlers with their more exact message.
            throw new TemplateFormatException($"template '{name}' is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A field of the wrong kind, such as "active": "yes" or "layer": 1.5.
            throw new TemplateFormatException($"template '{name}': a field has a value of the wrong kind: {e.Message}", e);
        }
    }

    public static Template Load(string path) => Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Makes the tree in the engine's active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(GameEngine engine, SceneObject? parent = null, TemplateContext? context = null)
    {
        context ??= engine.Templates;
        // Filled by Build in depth-first order, an object's own components before those of its
        // children, and walked in that order by both loops below.
        var pending = new List<(Component, TemplateComponent)>();
        var root = Build(engine, Root, parent, pending, context);
        // Properties are set once the whole tree exists so that references ("@path") can be resolved.
        foreach (var (component, data) in pending) context.Apply(component, data, root);
        foreach (var (component, data) in pending)
            if (!data.Enabled) component.Enabled = false;
        // The objects are still inactive here, so properties and enabled flags are in place before
        // any of them is switched on.
        Activate(root, Root);
        return root;
    }

    /// <summary>
    /// Creates one object and then its children recursively, adding each component with its data to
    /// pending instead of setting properties here, since a reference may point to an object not yet
    /// built.
    /// </summary>
    private static SceneObject Build(GameEngine engine, TemplateNode node, SceneObject? parent, List<(Component, TemplateComponent)> pending, TemplateContext context)
    {
        var o = new SceneObject(engine, node.Name, parent);
        // Inactive while it is assembled, so components are created only once their properties are set.
        o.SetActive(false);
        o.Layer = node.Layer;
        o.Tag = node.Tag;
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        foreach (var tc in node.Components)
        {
            var type = context.Registry.Resolve(tc.Type);
            if (type is null)
            {
                EngineLog.Error($"template object '{node.Name}': unknown component type '{tc.Type}'");
                // Only this component is skipped; the object, its other components and its
                // children are still built.
                continue;
            }
            pending.Add((o.AddComponent(type), tc));
        }
        foreach (var child in node.Children) Build(engine, child, o, pending, context);
        return o;
    }

    /// <summary>
    /// Walks objects and nodes side by side, pairing them by index. This relies on Build having
    /// created the children in the order of node.Children.
    /// </summary>
    private static void Activate(SceneObject o, TemplateNode node)
    {
        // Children take their own flags first; the root last, so creation runs once over the finished tree.
        for (int i = 0; i < node.Children.Count && i < o.Transform.ChildCount; i++)
            Activate(o.Transform.GetChild(i).SceneObject, node.Children[i]);
        // A node with active false needs no call, because Build already left its object inactive.
        if (node.Active) o.SetActive(true);
    }

    private static TemplateNode ReadNode(JsonElement e, string where)
    {
        var comps = new List<TemplateComponent>();
        var children = new List<TemplateNode>();
        // These defaults hold for fields the JSON leaves out: an active object on layer 0 at the
        // origin, unrotated, at scale 1.
        string name = "SceneObject";
        bool active = true;
        int layer = 0;
        string tag = "";
        Vector3 pos = default, rot = default, scale = Vector3.One;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = p.Value.GetString() ?? name; break;
                case "active": active = p.Value.GetBoolean(); break;
                case "layer": layer = p.Value.GetInt32(); break;
                case "tag": tag = p.Value.GetString() ?? ""; break;
                case "position": pos = ReadVector3(p.Value, Vector3.Zero, where); break;
                case "rotation": rot = ReadVector3(p.Value, Vector3.Zero, where); break;
                case "scale": scale = ReadVector3(p.Value, Vector3.One, where); break;
                case "components":
                    // The location for error messages grows with depth: a component of root
                    // "Panel" in template "ui" is reported at "ui/Panel". It uses the name read so
                    // far, so a "name" written after "components" is not in it yet.
                    foreach (var c in p.Value.EnumerateArray()) comps.Add(ReadComponent(c, where + "/" + name));
                    break;
                case "children":
                    // A child that is not an object makes EnumerateObject throw
                    // InvalidOperationException, which Parse rewraps as a wrong-kind error.
                    foreach (var c in p.Value.EnumerateArray()) children.Add(ReadNode(c, where + "/" + name));
                    break;
                default:
                    // Unknown object fields are refused, so a misspelt "postion" fails the parse
                    // instead of being dropped. Unknown component fields are not caught here,
                    // since they are taken as property names.
                    throw new TemplateFormatException($"template '{where}': unknown field '{p.Name}' on object '{name}'");
            }
        }
        if (layer is < 0 or > 31) throw new TemplateFormatException($"template '{where}': layer {layer} of '{name}' is not 0 to 31");
        return new TemplateNode { Name = name, Active = active, Layer = layer, Tag = tag, Position = pos, Rotation = rot, Scale = scale, Components = comps, Children = children };
    }

    private static TemplateComponent ReadComponent(JsonElement e, string where)
    {
        // The kind test must come first, because TryGetProperty throws on an element that is not
        // an object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new TemplateFormatException($"template '{where}': a component needs a \"type\"");
        bool enabled = true;
        var props = new List<KeyValuePair<string, JsonElement>>();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { enabled = p.Value.GetBoolean(); continue; }
            // Kept unconverted, because the target type is known only once the component exists;
            // TemplateContext.Apply converts it then.
            props.Add(new(p.Name, p.Value.Clone()));
        }
        return new TemplateComponent { Type = t.GetString()!, Enabled = enabled, Properties = props };
    }

    /// <summary>
    /// Missing trailing numbers come from the fallback: [2] as a scale gives (2, 1, 1), and [0, 10]
    /// as a position gives (0, 10, 0). Numbers past the third are ignored, but a non-number
    /// anywhere still throws.
    /// </summary>
    private static Vector3 ReadVector3(JsonElement e, Vector3 fallback, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"template '{where}': a vector must be an array of numbers");
        var v = fallback;
        int i = 0;
        foreach (var n in e.EnumerateArray())
        {
            float f = n.GetSingle();
            if (i == 0) v.X = f; else if (i == 1) v.Y = f; else if (i == 2) v.Z = f;
            i++;
        }
        return v;
    }
}

public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
