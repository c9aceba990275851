/*
 * Checks the template format from JSON text to live scene objects. Template.Parse turns text into
 * a reusable Template and throws on malformed input; Instantiate then builds a new object tree in
 * an engine, where unknown types and properties are logged as errors instead of thrown. Component
 * types have to be registered with the engine before a template that names them is instantiated.
 * TemplateTests gets a new HeadlessHost for each test case, because xUnit constructs the class
 * anew each time, while BuiltinTemplateTests loads template files through the engine's Resources
 * folder.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Covers the value kinds a component can take from JSON: an object reference, a colour, a
    /// number and a string array.
    /// </summary>
    public sealed class Linked : Component
    {
        public SceneObject? Target { get; set; }
        public Color Tint { get; set; }
        public int Count { get; set; }
        public string[] Names { get; set; } = Array.Empty<string>();
        public bool SawTargetOnCreate;
        /// <summary>
        /// Records whether Target was already filled in when OnCreate ran, so the test can prove
        /// that references are resolved first, even to an object deeper in the tree.
        /// </summary>
        protected internal override void OnCreate() => SawTargetOnCreate = Target is not null;
    }

    private const string Json = """
    { "name": "Root", "layer": 5, "position": [1, 2, 3], "rotation": [0, 0, 90],
      "components": [ { "type": "Linked", "Target": "@Body/Icon", "Tint": "FF000080", "Count": 3, "Names": ["a", "b"] } ],
      "children": [
        { "name": "Body", "children": [ { "name": "Icon", "active": false,
          "components": [ { "type": "QuadRenderer", "Size": [10, 20], "Color": [0, 1, 0] } ] } ] } ] }
    """;

    [Fact]
    public void InstantiatesAnIndependentTreeEachTime()
    {
        // The JSON type "Linked" is looked up among the registered types, so this has to come
        // before Instantiate.
        _host.Engine.ComponentTypes.Register<Linked>();
        var t = Template.Parse(Json, "test");
        var a = t.Instantiate(_host.Engine);
        var b = t.Instantiate(_host.Engine);

        Assert.NotSame(a, b);
        Assert.Equal(5, a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Z, 3);
        var la = a.GetComponent<Linked>()!;
        var lb = b.GetComponent<Linked>()!;
        Assert.True(la.SawTargetOnCreate);
        // Each copy has to point at its own Icon. A reference resolved once in the template and
        // then shared would fail one of these two checks.
        Assert.Same(a.Transform.Find("Body/Icon")!.SceneObject, la.Target);
        Assert.Same(b.Transform.Find("Body/Icon")!.SceneObject, lb.Target);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), la.Tint);
        Assert.Equal(new[] { "a", "b" }, la.Names);
        // Icon is inactive, yet both the path lookup and the reference above found it.
        Assert.False(la.Target!.ActiveSelf);
        Assert.Equal(new Vector2(10, 20), la.Target.GetComponent<QuadRenderer>()!.Size);

        // Moving Body in one copy must leave the other at zero, the position Body gets when the
        // JSON gives none.
        a.Transform.Find("Body")!.LocalPosition = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, b.Transform.Find("Body")!.LocalPosition);
    }

    /// <summary>
    /// A plain settings class, not a Component, so the reader has to create it and fill it from a
    /// nested JSON object.
    /// </summary>
    public sealed class Entry
    {
        public string Name { get; set; } = "";
        public Vector3 At { get; set; }
        public Template? Shape { get; set; }
    }

    public sealed class Holder : Component
    {
        public Entry[] Entries { get; set; } = Array.Empty<Entry>();
        public Entry? One { get; set; }
    }

    [Fact]
    public void Settings_classes_inside_components_are_read_property_by_property_and_a_wrong_one_is_logged()
    {
        _host.Engine.ComponentTypes.Register<Holder>();
        var shape = Template.Parse("""{ "name": "Shape" }""", "Shape");
        // A resolver answers for one text and type and gives null for what it does not know. This
        // one turns "Shapes/Shape" into the very instance that the test later compares by
        // reference.
        _host.Engine.Templates.AssetResolvers.Add((type, text) => text == "Shapes/Shape" && type == typeof(Template) ? shape : null);
        // Entry "b" leaves out At and Shape, which is allowed. "One" has a property that Entry
        // lacks, which spoils that value as a whole.
        var t = Template.Parse("""
            { "name": "Root", "components": [ { "type": "Holder",
              "Entries": [ { "Name": "a", "At": [1, 2, 3], "Shape": "Shapes/Shape" }, { "Name": "b" } ],
              "One": { "Name": "c", "Missing": 1 } } ] }
            """, "records");
        using var log = new Orvenkit.Tests.Net.LogCapture();

        var holder = t.Instantiate(_host.Engine).GetComponent<Holder>()!;

        Assert.Equal(new[] { "a", "b" }, holder.Entries.Select(e => e.Name));
        Assert.Equal(new Vector3(1, 2, 3), holder.Entries[0].At);
        Assert.Same(shape, holder.Entries[0].Shape);
        Assert.Null(holder.Entries[1].Shape);
        // The valid Name "c" does not rescue the object: one unknown property leaves One unset
        // instead of half filled, and the error names Holder.One.
        Assert.Null(holder.One);
        Assert.Contains(log.Errors, e => e.Contains("Holder.One"));
    }

    /// <summary>
    /// These faults are found while parsing, before an engine is involved, so they throw. Layers
    /// are whole numbers from 0 to 31: 40 fails on range, while 1.5 fails on kind.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"name\": \"x\", \"bogus\": 1 }", "unknown field 'bogus'")]
    [InlineData("{ \"components\": [ { \"Size\": 1 } ] }", "needs a \"type\"")]
    [InlineData("{ \"layer\": 40 }", "not 0 to 31")]
    [InlineData("{ \"active\": \"yes\" }", "wrong kind")]
    [InlineData("{ \"layer\": 1.5 }", "wrong kind")]
    [InlineData("{ \"components\": 5 }", "wrong kind")]
    public void MalformedTemplatesAreRefusedWithAClearMessage(string json, string message)
    {
        var e = Assert.Throws<TemplateFormatException>(() => Template.Parse(json, "bad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void UnknownComponentsAndPropertiesAreLoggedAndSkipped()
    {
        var lines = new List<string>();
        void Seen(EngineLogKind k, string s) { if (k == EngineLogKind.Error) lines.Add(s); }
        // The event is static and outlives the test, so the finally block has to remove the
        // handler or it would go on collecting lines from later tests.
        EngineLog.Observed += Seen;
        try
        {
            var o = Template.Parse("""{ "components": [ { "type": "Nope" }, { "type": "QuadRenderer", "Missing": 1, "Size": "x" } ] }""")
                .Instantiate(_host.Engine);
            // Neither the unknown component before it nor its own two bad properties keep the
            // QuadRenderer from being added.
            Assert.NotNull(o.GetComponent<QuadRenderer>());
        }
        finally
        {
            EngineLog.Observed -= Seen;
        }
        Assert.Contains(lines, l => l.Contains("unknown component type 'Nope'"));
        Assert.Contains(lines, l => l.Contains("no settable property 'Missing'"));
        Assert.Contains(lines, l => l.Contains("QuadRenderer.Size"));
    }
}

public class BuiltinTemplateTests
{
    [Fact]
    public void TemplatesLoadFromTheResourcesFolderByPathWithoutExtension()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.Engine.Folders.Resources, "UI");
        Directory.CreateDirectory(dir);
        // The file is written before the first Load, which asks for "UI/UIRoot" without the
        // ".template" extension.
        File.WriteAllText(Path.Combine(dir, "UIRoot.template"), """{ "name": "UIRoot", "children": [ { "name": "UICamera", "components": [ { "type": "Camera" } ] } ] }""");
        File.WriteAllText(Path.Combine(dir, "Broken.template"), "{ nope");

        var t = host.Engine.Resources.Load<Template>("UI/UIRoot");
        Assert.NotNull(t);
        var root = t!.Instantiate(host.Engine);
        // Find searches the host's scene by path from a root object, so this also shows that
        // Instantiate put the tree into the scene.
        Assert.NotNull(host.Engine.Find("UIRoot/UICamera")!.GetComponent<Camera>());
        // Through Resources a malformed template gives null, where a direct Template.Parse would
        // throw.
        Assert.Null(host.Engine.Resources.Load<Template>("UI/Broken"));
        Assert.Equal("UIRoot", root.Name);
    }
}
