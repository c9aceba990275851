using Orvenkit.Engine;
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
