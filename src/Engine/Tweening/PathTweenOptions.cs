/*
 * Turns a loosely typed option table into typed settings for path moves and rotate-bys. FromTable
 * first gathers the pairs in a dictionary that ignores case, then reads the known names through
 * helpers that check the kind of the value, so one bad entry is logged and costs only its own
 * option. The helpers for numbers and flags get a setter and call it just when the value passes,
 * which is how a default survives. Settings filled in by hand skip that reading, and with it the
 * clamping of time, delay and look-ahead.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>The option names of a path tween table. Names are matched ignoring case.</summary>
public static class PathTweenKeys
{
    public const string EaseType = "easeType";
    public const string Time = "time";
    public const string Delay = "delay";
    public const string IsLocal = "islocal";
    public const string Path = "path";
    public const string Amount = "amount";
    public const string OnStart = "onstart";
    public const string OnStartTarget = "onstarttarget";
    public const string OnStartParams = "onstartparams";
    public const string OnUpdate = "onupdate";
    public const string OnUpdateTarget = "onupdatetarget";
    public const string OnUpdateParams = "onupdateparams";
    public const string OnComplete = "oncomplete";
    public const string OnCompleteTarget = "oncompletetarget";
    public const string OnCompleteParams = "oncompleteparams";
    // Shape of the path; defaults suit a table that gives none of them.
    public const string PathType = "pathtype";
    public const string ConstantSpeed = "constantspeed";
    public const string Closed = "closed";
    public const string OrientToPath = "orienttopath";
    public const string LookAhead = "lookahead";
    public const string FromCurrent = "fromcurrent";
}

/// <summary>
/// A callback of a path tween: a method name called on <see cref="Target"/>'s components
/// (or a delegate), with <see cref="Argument"/>. No target means the moved object.
/// </summary>
public sealed record PathTweenCallback(object Method, object? Target = null, object? Argument = null);

/// <summary>The settings of a path move or rotate-by, typed, or read from an option table.</summary>
public sealed class PathTweenOptions
{
    public Ease Ease { get; set; } = Ease.Linear;
    public float Time { get; set; } = 1f;
    public float Delay { get; set; }
    public bool IsLocal { get; set; }
    /// <summary>
    /// A path move needs at least one point here; rotate-by does not read it.
    /// </summary>
    public List<Vector3> Path { get; set; } = new();
    /// <summary>
    /// Euler degrees for rotate-by, unused by a path move. Left out of a table it stays zero, so
    /// the object does not turn.
    /// </summary>
    public Vector3 Amount { get; set; }
    public PathTweenCallback? OnStart { get; set; }
    public PathTweenCallback? OnUpdate { get; set; }
    public PathTweenCallback? OnComplete { get; set; }
    /// <summary>
    /// From here to FromCurrent the settings shape a path move only; rotate-by reads none of them.
    /// </summary>
    public PathType PathType { get; set; } = PathType.CatmullRom;
    public bool ConstantSpeed { get; set; } = true;
    public bool Closed { get; set; }
    public bool OrientToPath { get; set; }
    public float LookAhead { get; set; } = 0.05f;
    public bool FromCurrent { get; set; } = true;

    /// <summary>Reads a table; a value of the wrong kind is logged and its default kept; unknown names are ignored.</summary>
    public static PathTweenOptions FromTable(IEnumerable<KeyValuePair<string, object?>> table)
    {
        var o = new PathTweenOptions();
        var values = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        // Assigning through the indexer lets a later duplicate win, where Add would throw. Names
        // that differ only in case are duplicates too: "Time" = 2 followed by "time" = 3 gives 3.
        foreach (var (key, value) in table) values[key] = value;

        if (values.TryGetValue(PathTweenKeys.EaseType, out var ease))
        {
            // A null or a string goes to the lookup by name, so a null ease is not logged here as
            // a bad value.
            if (ease is Ease e) o.Ease = e;
            else if (ease is null or string) o.Ease = Easing.EaseByName((string?)ease);
            else Bad(PathTweenKeys.EaseType, ease);
        }
        // Out-of-range numbers are pulled into range without a log entry: a time or delay of -2
        // becomes 0, a look-ahead of 1.5 becomes 1.
        ReadFloat(values, PathTweenKeys.Time, v => o.Time = Math.Max(0f, v));
        ReadFloat(values, PathTweenKeys.Delay, v => o.Delay = Math.Max(0f, v));
        ReadFloat(values, PathTweenKeys.LookAhead, v => o.LookAhead = Math.Clamp(v, 0f, 1f));
        ReadBool(values, PathTweenKeys.IsLocal, v => o.IsLocal = v);
        ReadBool(values, PathTweenKeys.ConstantSpeed, v => o.ConstantSpeed = v);
        ReadBool(values, PathTweenKeys.Closed, v => o.Closed = v);
        ReadBool(values, PathTweenKeys.OrientToPath, v => o.OrientToPath = v);
        ReadBool(values, PathTweenKeys.FromCurrent, v => o.FromCurrent = v);
        if (values.TryGetValue(PathTweenKeys.Amount, out var amount))
        {
            if (amount is Vector3 a) o.Amount = a;
            else Bad(PathTweenKeys.Amount, amount);
        }
        // An unusable path gives an empty list, which MoveAlongPath then refuses, so that case
        // logs twice: once for the value, once for the move.
        if (values.TryGetValue(PathTweenKeys.Path, out var path)) o.Path = ReadPoints(path);
        if (values.TryGetValue(PathTweenKeys.PathType, out var type))
        {
            if (type is PathType pt) o.PathType = pt;
            else if (type is string s && Enum.TryParse<PathType>(s, true, out var parsed)) o.PathType = parsed;
            else Bad(PathTweenKeys.PathType, type);
        }
        o.OnStart = ReadCallback(values, PathTweenKeys.OnStart, PathTweenKeys.OnStartTarget, PathTweenKeys.OnStartParams);
        o.OnUpdate = ReadCallback(values, PathTweenKeys.OnUpdate, PathTweenKeys.OnUpdateTarget, PathTweenKeys.OnUpdateParams);
        o.OnComplete = ReadCallback(values, PathTweenKeys.OnComplete, PathTweenKeys.OnCompleteTarget, PathTweenKeys.OnCompleteParams);
        return o;
    }

    /// <summary>
    /// All or nothing: two vectors followed by a number give an empty list, because a path with a
    /// point missing would lead somewhere else. A string is enumerable as well, so it is ruled out
    /// first and reported whole instead of by its first character.
    /// </summary>
    private static List<Vector3> ReadPoints(object? value)
    {
        var points = new List<Vector3>();
        if (value is IEnumerable items and not string)
        {
            foreach (var item in items)
            {
                if (item is Vector3 v) points.Add(v);
                else { Bad(PathTweenKeys.Path, item); return new List<Vector3>(); }
            }
        }
        else Bad(PathTweenKeys.Path, value);
        return points;
    }

    private static PathTweenCallback? ReadCallback(Dictionary<string, object?> values, string key, string targetKey, string paramsKey)
    {
        // A missing or null method means no callback and is not an error; a method of another kind
        // is logged and dropped.
        if (!values.TryGetValue(key, out var method) || method is null) return null;
        if (method is not (string or Delegate)) { Bad(key, method); return null; }
        // Failed lookups leave null, which Call in PathTweens reads as the moved object for the
        // target and passes on as the argument.
        values.TryGetValue(targetKey, out var target);
        values.TryGetValue(paramsKey, out var argument);
        return new PathTweenCallback(method, target, argument);
    }

    private static void ReadFloat(Dictionary<string, object?> values, string key, Action<float> set)
    {
        if (!values.TryGetValue(key, out var v)) return;
        // Numeric types such as int and double share IConvertible with strings, bools and chars.
        // Those three are excluded so that "5" or true is reported, not converted.
        if (v is IConvertible c and not (string or bool or char))
        {
            float f = c.ToSingle(CultureInfo.InvariantCulture);
            // A double such as 1e300 becomes infinity as a float and is rejected here, as is NaN,
            // which Math.Max and Math.Clamp in the setters would let through.
            if (float.IsFinite(f)) { set(f); return; }
        }
        Bad(key, v);
    }

    /// <summary>
    /// Takes real bools only; 1 or "true" is logged and the default stays.
    /// </summary>
    private static void ReadBool(Dictionary<string, object?> values, string key, Action<bool> set)
    {
        if (!values.TryGetValue(key, out var v)) return;
        if (v is bool b) set(b);
        else Bad(key, v);
    }

    private static void Bad(string key, object? value) =>
        EngineLog.Error($"path tween option \"{key}\" has an unusable value '{value ?? "nil"}' ({value?.GetType().Name ?? "nil"}); default kept");
}
