namespace Tessarin;

/// <summary>
/// The host's one way into the platform plugin, by class and method name. On this platform the
/// plugin is <see cref="DesktopPlugin"/> unless another is installed; every call is written to
/// <see cref="Journal"/> when one is set.
/// </summary>
public static class NativePlugin
{
    private static IPlatformPlugin? current;

    public static IPlatformPlugin Current
    {
        get => current ??= new DesktopPlugin();
        set => current = value;
    }

    public static PluginCallJournal? Journal { get; set; }

    public static object? CallStatic(string className, string method, params object?[] args)
    {
        Journal?.Add(new PluginCall(className, method, args));
        return Current.CallStatic(className, method, args);
    }

    /// <summary>A static call whose result is read as <typeparamref name="T"/>; the default when there is none.</summary>
    public static T? CallStatic<T>(string className, string method, params object?[] args) =>
        CallStatic(className, method, args) is T value ? value : default;

    public static object? NewObject(string className, params object?[] args)
    {
        Journal?.Add(new PluginCall(className, "<new>", args));
        return Current.NewObject(className, args);
    }

    public static object? Call(object target, string method, params object?[] args)
    {
        Journal?.Add(new PluginCall(target.GetType().Name, method, args));
        return Current.Call(target, method, args);
    }

    public static object? GetStatic(string className, string field)
    {
        Journal?.Add(new PluginCall(className, field, Array.Empty<object?>()));
        return Current.GetStatic(className, field);
    }

    /// <summary>Puts the default plugin back and drops the journal (tests).</summary>
    public static void Reset()
    {
        (current as IDisposable)?.Dispose();
        current = null;
        Journal = null;
    }
}
