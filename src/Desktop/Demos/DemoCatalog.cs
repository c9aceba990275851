using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>The demo scenes by name, names compared without case.</summary>
public static class DemoCatalog
{
    private static readonly Dictionary<string, IDemo> s_demos = new(StringComparer.OrdinalIgnoreCase);

    static DemoCatalog()
    {
        Add(new QuadsDemo());
        Add(new WidgetsDemo());
        Add(new CockfightDemo());
        Add(new SlotsDemo());
    }

    public static void Add(IDemo demo) => s_demos[demo.Name] = demo;

    public static IEnumerable<string> Names => s_demos.Keys.Order(StringComparer.Ordinal);

    public static IDemo? Find(string name) => s_demos.GetValueOrDefault(name);

    /// <summary>Registers the demo as an engine scene and loads it.</summary>
    public static void Load(GameEngine engine, IDemo demo)
    {
        engine.Scenes.Register(demo.Name, _ => demo.Build(engine));
        engine.Scenes.LoadScene(demo.Name);
    }
}
