using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A script's table as the container helper fills it; sub-tables are made in the Lua module's state.</summary>
internal sealed class LuaScriptTable(NLua.LuaTable table) : IScriptTable
{
    private static readonly byte[] s_newTable = "return {}"u8.ToArray();

    public object? this[object key]
    {
        get => table[key];
        set => table[key] = value;
    }

    public IScriptTable CreateTable(object key)
    {
        var vm = LuaModule.Instance?.Vm ?? throw new InvalidOperationException("no Lua module runs");
        var sub = (NLua.LuaTable)vm.DoChunk(s_newTable, "=UIContainer")[0]!;
        table[key] = sub;
        return new LuaScriptTable(sub);
    }

    /// <summary>UIInterface's container calls: fill a script table from an object's container (or the table's "gameObject").</summary>
    public static void FillContainer(SceneObject? go, object? luaTable)
    {
        if (luaTable is not NLua.LuaTable t)
        {
            Logger.Warning("[UIInterface] UIContainer_FillProperty needs a table, not " + (luaTable?.GetType().Name ?? "nil"));
            return;
        }
        var target = new LuaScriptTable(t);
        if (go is null) UIContainer.FillProperty(target);
        else UIContainer.FillProperty(go, target);
    }
}
