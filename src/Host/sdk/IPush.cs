namespace Tessarin;

/// <summary>The plugin-based push service; the base is a platform without one, where every operation does nothing.</summary>
public class IPushPluginBase
{
    public virtual void StartService() { }
    public virtual void SetAlias(string alias) { }
    public virtual void SetTags(string tags) { }
    public virtual void DeleteTag(string tag) { }
}

/// <summary>The phone plugin's own push service, static calls on its main class.</summary>
public sealed class IPushPluginAndroid : IPushPluginBase
{
    public const string PushClass = "com.secondfury.nativetoolkit.Main";

    public override void StartService() => NativePlugin.CallStatic(PushClass, "StartPushService");
    public override void SetAlias(string alias) => NativePlugin.CallStatic(PushClass, "SetAlias", alias ?? "");
    public override void SetTags(string tags) => NativePlugin.CallStatic(PushClass, "SetTags", tags ?? "");
    public override void DeleteTag(string tag) => NativePlugin.CallStatic(PushClass, "DeleteTag", tag ?? "");
}

/// <summary>
/// The plugin push path: the service starts when the component is created; alias and tags go to
/// the plugin. This platform has no such plugin, so its operations do nothing.
/// </summary>
public sealed class IPush : Orvenkit.Engine.Component
{
    public static IPushPluginBase mPlugin = new IPushPluginBase();

    protected override void OnCreate() => mPlugin.StartService();

    public static void SetAlias(string alias) => mPlugin.SetAlias(alias);
    public static void SetTags(string tags) => mPlugin.SetTags(tags);
    public static void DeleteTag(string tag) => mPlugin.DeleteTag(tag);
}
