using System.Collections.Concurrent;
using System.Reflection;

namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Calls a method by name on every component of a scene object that has one, passing an
/// argument when the method takes one. Only public methods are reached, so a name cannot
/// call the engine's own hooks. How the path tween engine reaches its listeners.
/// </summary>
public static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>True when some component had the method. Failures of a receiver are logged.</summary>
    public static bool Send(object? target, string method, object? argument)
    {
        var owner = target switch
        {
            SceneObject o => o,
            Component c when c.IsAlive => c.SceneObject,
            _ => null,
        };
        if (owner is null || !owner.IsAlive || string.IsNullOrEmpty(method)) return false;
        bool any = false;
        foreach (var component in owner.Components.ToArray())
        {
            if (!component.IsAlive) continue;
            foreach (var m in Find(component.GetType(), method))
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && !Accepts(ps[0].ParameterType, argument)) continue;
                try
                {
                    m.Invoke(component, ps.Length == 0 ? null : [argument]);
                }
                catch (TargetInvocationException e)
                {
                    EngineLog.Error($"{component.GetType().Name}.{method} on '{owner.Name}' failed: {e.InnerException}");
                }
                any = true;
                break;
            }
        }
        return any;
    }

    private static bool Accepts(Type type, object? argument) =>
        argument is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(argument);

    private static MethodInfo[] Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), key => key.Item1
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderByDescending(m => m.GetParameters().Length)
            .ToArray());
}
