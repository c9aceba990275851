using System.Numerics;
using System.Text.Json;

namespace Orvenkit.Engine;

/// <summary>One object of a template: its fields, components and children, as parsed.</summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "SceneObject";
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; } = "";
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public IReadOnlyList<TemplateComponent> Components { get; init; } = Array.Empty<TemplateComponent>();
    public IReadOnlyList<TemplateNode> Children { get; init; } = Array.Empty<TemplateNode>();
}

/// <summary>A component of a template node: its type name, enabled flag and property values.</summary>
public sealed class TemplateComponent
{
    public required string Type { get; init; }
    public bool Enabled { get; init; } = true;
    /// <summary>Property name to JSON value, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Properties { get; init; } = Array.Empty<KeyValuePair<string, JsonElement>>();
}
