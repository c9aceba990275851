namespace Tessarin;

/// <summary>One call made on the platform plugin: the class (or the object's class), the method or field, the arguments.</summary>
public sealed record PluginCall(string ClassName, string Method, IReadOnlyList<object?> Args)
{
    public override string ToString() => ClassName + "." + Method + "(" + string.Join(", ", Args) + ")";
}

/// <summary>Every plugin call in order, for tests; kept only while one is installed on <see cref="NativePlugin.Journal"/>.</summary>
public sealed class PluginCallJournal
{
    private readonly List<PluginCall> calls = new();

    public IReadOnlyList<PluginCall> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public void Add(PluginCall call)
    {
        lock (calls) calls.Add(call);
    }

    /// <summary>The calls of one method, in order.</summary>
    public IReadOnlyList<PluginCall> Of(string method) => Calls.Where(c => c.Method == method).ToArray();

    public void Clear()
    {
        lock (calls) calls.Clear();
    }
}
