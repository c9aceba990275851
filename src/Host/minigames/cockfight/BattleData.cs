using System.Collections;
using NLua;

namespace Tessarin;

/// <summary>
/// The server's fight result as the scripts hand it over: a table with "win", "battleTime" and
/// "battleResult" (an array of tables with "attackId", "attackPlace" and "damage"). Lua tables,
/// dictionaries and lists are read alike. A missing or malformed part is logged and read as
/// empty or 0.
/// </summary>
public sealed class BattleData
{
    public int win;
    public float battleTime;
    public AttackData[] battleResult = Array.Empty<AttackData>();

    public static BattleData Read(object? table)
    {
        var data = new BattleData();
        if (table is null)
        {
            Logger.Error("ZaDareControl.InitAttackList: no battle data");
            return data;
        }
        data.win = Whole(Field(table, "win"), "win");
        data.battleTime = (float)Number(Field(table, "battleTime"), "battleTime");
        var list = Field(table, "battleResult");
        if (list is null)
        {
            Logger.Error("ZaDareControl.InitAttackList: \"battleResult\" is missing; the attack list is empty");
            return data;
        }
        var blows = new List<AttackData>();
        foreach (var item in Items(list))
        {
            blows.Add(new AttackData(
                Whole(Field(item, "attackId"), "attackId"),
                Whole(Field(item, "attackPlace"), "attackPlace"),
                Whole(Field(item, "damage"), "damage")));
        }
        data.battleResult = blows.ToArray();
        return data;
    }

    private static object? Field(object? table, string key) => table switch
    {
        LuaTable t => t[key],
        IDictionary<string, object?> d => d.TryGetValue(key, out var v) ? v : null,
        IReadOnlyDictionary<string, object?> d => d.TryGetValue(key, out var v) ? v : null,
        IDictionary d => d.Contains(key) ? d[key] : null,
        _ => null,
    };

    /// <summary>The array part in order: Lua keys 1, 2, 3 ... up to the first gap, or a list's items.</summary>
    private static IEnumerable<object?> Items(object list)
    {
        if (list is LuaTable t)
        {
            for (long i = 1; t[i] is { } item; i++) yield return item;
            yield break;
        }
        if (list is IEnumerable e and not string and not IDictionary)
        {
            foreach (var item in e) yield return item;
            yield break;
        }
        Logger.Error("ZaDareControl.InitAttackList: \"battleResult\" is not an array; the attack list is empty");
    }

    private static int Whole(object? value, string key) => (int)Math.Truncate(Math.Clamp(Number(value, key), int.MinValue, int.MaxValue));

    private static double Number(object? value, string key)
    {
        switch (value)
        {
            case null:
                Logger.Error($"ZaDareControl.InitAttackList: \"{key}\" is missing; 0 is used");
                return 0;
            case double or float or long or int or short or byte or decimal:
                double d = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                if (double.IsFinite(d)) return d;
                break;
        }
        Logger.Error($"ZaDareControl.InitAttackList: \"{key}\" is not a number ({value}); 0 is used");
        return 0;
    }
}
