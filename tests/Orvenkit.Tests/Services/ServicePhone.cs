using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>
/// A phone whose outside-service SDKs all exist: every static call on a service class is taken
/// (true), except the state queries, which answer as set. Answers come from the test, as plugin
/// messages sent with <see cref="PluginMessages.Send"/>.
/// </summary>
internal sealed class ServicePhone : IPlatformPlugin
{
    public bool FacebookInitialized { get; set; } = true;
    public bool FacebookLoggedIn { get; set; } = true;
    public string UserId { get; set; } = "10001";

    public object? CallStatic(string className, string method, object?[] args)
    {
        if (!ServicePlugins.Classes.Contains(className)) return null;
        return method switch
        {
            "IsInitialized" => FacebookInitialized,
            "IsLoggedIn" => FacebookLoggedIn,
            "CurrentUserId" => UserId,
            _ => true,
        };
    }

    public object? NewObject(string className, object?[] args) => null;
    public object? Call(object target, string method, object?[] args) => null;
    public object? GetStatic(string className, string field) => null;
}
