namespace Tessarin;

/// <summary>
/// The platform's plugin classes, called by class and method name as the phone bridge calls them.
/// Answers that take time come back as messages to "SDKMgr" or "NativeToolkit" (<see cref="PluginMessages"/>).
/// </summary>
public interface IPlatformPlugin
{
    /// <summary>A static method of a plugin class; null for none or no result.</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>A new object of a plugin class, or null when the class is not here.</summary>
    object? NewObject(string className, object?[] args);

    /// <summary>A method of a plugin object made by <see cref="NewObject"/> or returned by a call.</summary>
    object? Call(object target, string method, object?[] args);

    /// <summary>A static field of a plugin class, or null.</summary>
    object? GetStatic(string className, string field);
}
