/*
 * Looks up component types by case-sensitive name for template loading. Construction registers the
 * components of the assembly that declares Component; other assemblies or single types are added
 * by further calls, and types from all these routes must pass the same IsAddable test.
 */
using System.Reflection;

namespace Orvenkit.Engine;

/// <summary>Maps the component type names that templates use to component types.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Every concrete component of the assembly, by its short and its full name.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        Type[] types;
        // When some types fail to load, the exception still carries those that did, with null in
        // the gaps; the loadable ones are registered.
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            if (IsAddable(t)) Register(t);
    }

    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public void Register(Type type, string? name = null)
    {
        if (!IsAddable(type)) throw new ArgumentException($"{type.Name} is not a concrete component with a parameterless constructor", nameof(type));
        // An explicit name replaces any earlier mapping and is the only name this call adds.
        if (name is not null) { _types[name] = type; return; }
        // The first type to claim a short name keeps it; a later type with the same short name is
        // reached by its full name.
        _types.TryAdd(type.Name, type);
        if (type.FullName is { } full) _types[full] = type;
    }

    public Type? Resolve(string name) => _types.TryGetValue(name, out var t) ? t : null;

    private static bool IsAddable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && !t.IsGenericTypeDefinition
        && t.GetConstructor(Type.EmptyTypes) is not null;
}
