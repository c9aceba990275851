using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.UIEvents;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

/// <summary>
/// A pointer scene whose UI deliveries to the scripts are recorded: each line is what the Lua
/// entry point would receive. Every static it sets is put back on dispose.
/// </summary>
internal sealed class ToolkitScene : IDisposable
{
    public ToolkitScene()
    {
        Pointer = new PointerScene();
        UIEventHandleMap.Clear();
        UIEventHandle.objectHandle = (id, arg) => Events.Add((id, Describe(arg)));
        UIEventHandle.object2Handle = (id, go, arg) => Events.Add((id, go.Name + "," + Describe(arg)));
        UIEventHandle.objectVector2Handle = (id, go, x, y) => Events.Add((id, $"{go.Name},{x},{y}"));
        GuestureCheck.pressNotify = (id, state, go) => Notices.Add($"{id}:{state}:{go.Name}");
        GuestureCheck.dragNotify = (id, go) => Notices.Add($"{id}:{go.Name}");
    }

    public PointerScene Pointer { get; }
    public GameEngine Engine => Pointer.Engine;
    public List<(int Id, string Arg)> Events { get; } = new();
    public List<string> Notices { get; } = new();

    public IEnumerable<string> Logged(EngineLogKind kind) => Pointer.UI.Log.Where(l => l.kind == kind).Select(l => l.text);

    public SceneObject Object(string name, SceneObject? parent = null) => Pointer.UI.Object(name, parent);

    /// <summary>
    /// A culled list: a clipping panel whose window is off its centre, and a grid off the panel's
    /// origin. Vertical: one column of 100-unit cells going down; horizontal: one row going right.
    /// </summary>
    public (Panel panel, UIGridForLargeList grid) CulledList(int items, bool withColliders = false, bool horizontal = false)
    {
        var view = Object("View");
        var panel = view.AddComponent<Panel>();
        panel.Clipping = PanelClipping.Rectangle;
        panel.ClipRegion = horizontal ? new Vector4(50, 0, 300, 400) : new Vector4(0, 50, 400, 300);
        view.AddComponent<UIScrollViewForLargeList>().Movement = horizontal ? ScrollMovement.Horizontal : ScrollMovement.Vertical;
        var gridObject = Object("Grid", view);
        gridObject.Transform.LocalPosition = horizontal ? new Vector3(100, 0, 0) : new Vector3(0, 100, 0);
        for (int i = 0; i < items; i++) CulledRow("Item" + i, gridObject, withColliders);
        var grid = gridObject.AddComponent<UIGridForLargeList>();
        grid.CellWidth = 100;
        grid.CellHeight = 100;
        grid.CellsPerLine = horizontal ? 0 : 1;
        Pointer.Step();
        return (panel, grid);
    }

    public SceneObject CulledRow(string name, SceneObject grid, bool withCollider = false)
    {
        var item = Object(name, grid);
        var w = item.AddComponent<Widget>();
        w.Width = 90;
        w.Height = 90;
        if (withCollider) BoxCollider.AddTo(w);
        return item;
    }

    private static string Describe(object? arg) => arg switch
    {
        SceneObject o => o.Name,
        Component c => c.GetType().Name,
        null => "nil",
        _ => Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public void Dispose()
    {
        UIEventHandle.objectHandle = null;
        UIEventHandle.object2Handle = null;
        UIEventHandle.objectVector2Handle = null;
        UIEventHandle.onCollisionEnter = null;
        GuestureCheck.pressNotify = null;
        GuestureCheck.dragNotify = null;
        UIEventHandleMap.Clear();
        Pointer.Dispose();
    }
}
