using Orvenkit.Engine;

namespace Tessarin;

/// <summary>How a container item stores its reference: alone, as a named group, or as a numbered group.</summary>
public enum ContainerMold { Single = 0, Table = 1, Array = 2 }

/// <summary>A table the container fills: the scripts' table, or a plain dictionary in host code.</summary>
public interface IScriptTable
{
    object? this[object key] { get; set; }
    /// <summary>A new empty table stored under <paramref name="key"/>.</summary>
    IScriptTable CreateTable(object key);
}

/// <summary>An <see cref="IScriptTable"/> over a dictionary (keys are strings and 1-based integers).</summary>
public sealed class DictionaryScriptTable : Dictionary<object, object?>, IScriptTable
{
    public new object? this[object key]
    {
        get => TryGetValue(key, out var v) ? v : null;
        set => base[key] = value;
    }

    public IScriptTable CreateTable(object key)
    {
        var t = new DictionaryScriptTable();
        base[key] = t;
        return t;
    }
}

/// <summary>One authored reference: a scene object or one of its components, alone or as a group.</summary>
public class ContainerItemBase
{
    public string name = "";
    /// <summary>The referenced object.</summary>
    public EngineObject? type;
    public SceneObject? gameObject;
    public ContainerMold mold;
    public bool showInEditor;
    public bool foldInEditor;

    public virtual IReadOnlyList<ContainerItemBase> Client => Array.Empty<ContainerItemBase>();
}

/// <summary>A second-level item: its group holds plain items.</summary>
public class ContainerItem2 : ContainerItemBase
{
    public List<ContainerItemBase> client = new();
    public override IReadOnlyList<ContainerItemBase> Client => client;
}

/// <summary>A top-level item: its group holds second-level items.</summary>
public class ContainerItem : ContainerItemBase
{
    public List<ContainerItem2> client = new();
    public override IReadOnlyList<ContainerItemBase> Client => client;
}

/// <summary>Named references of an interface piece, authored once, handed to a script table in one call.</summary>
public sealed class UIContainer : Component
{
    public List<ContainerItem> items = new();

    public const string GameObjectKey = "gameObject";

    /// <summary>Fills the table from the container of the object the table holds under "gameObject".</summary>
    public static void FillProperty(IScriptTable luaTable)
    {
        if (luaTable?[GameObjectKey] is not SceneObject go)
        {
            Logger.Warning("[UIContainer.FillProperty] the table has no \"gameObject\" scene object");
            return;
        }
        FillProperty(go, luaTable);
    }

    /// <summary>Fills the table (by name) from the object's container; nothing when it has none.</summary>
    public static void FillProperty(SceneObject gameObject, IScriptTable luaTable)
    {
        if (luaTable is null || !EngineObject.Alive(gameObject)) return;
        if (gameObject.GetComponent<UIContainer>() is not { } container) return;
        FillItemsProperty(container.items, luaTable, ContainerMold.Table);
    }

    /// <summary>Items numbered from 1: by number in array mode, else by name (a blank name adds nothing); groups become sub-tables.</summary>
    public static void FillItemsProperty(IEnumerable<ContainerItemBase> items, IScriptTable table, ContainerMold mode)
    {
        int index = 0;
        foreach (var item in items)
        {
            index++;
            if (item.mold == ContainerMold.Single)
            {
                if (mode == ContainerMold.Array) table[index] = item.type;
                else if (!string.IsNullOrWhiteSpace(item.name)) table[item.name] = item.type;
                continue;
            }
            var sub = table.CreateTable(item.name ?? "");
            FillItemsProperty(item.Client, sub, item.mold);
        }
    }
}
