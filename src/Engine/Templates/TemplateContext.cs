/*
 * Applies the JSON properties of a template component to a live component through reflection.
 * Apply finds each named property and passes its value to Convert, which picks a conversion from
 * the property's type and the JSON kind, and calls itself for array items and the properties of
 * settings objects. Text can also become a reference inside the instantiated tree or an asset from
 * the resolvers. A value that cannot be used is logged and leaves that property unset, while the
 * remaining ones are still applied.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Orvenkit.Engine;

/// <summary>
/// How template values become property values: the component registry, and a resolver for
/// assets named by text (textures, atlases, fonts) that the asset layers plug in.
/// References to objects of the same tree are written "@path/from/root" ("@" alone is the root).
/// A JSON object fills a new instance of a plain settings class (a public parameterless constructor),
/// property by property, so arrays of such entries can be written in a template too.
/// </summary>
public sealed class TemplateContext
{
    public TemplateContext(ComponentRegistry registry) => Registry = registry;

    public ComponentRegistry Registry { get; }

    /// <summary>Turns a name into an asset of the asked type, or null.</summary>
    public List<Func<Type, string, object?>> AssetResolvers { get; } = new();

    /// <summary>
    /// Needs the complete tree under root, since "@" paths are looked up while values convert.
    /// </summary>
    internal void Apply(Component component, TemplateComponent data, SceneObject root)
    {
        var type = component.GetType();
        foreach (var (name, value) in data.Properties)
        {
            // The match is case-sensitive: "Size" finds a property Size, "size" does not.
            var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (prop is null || !prop.CanWrite || prop.SetMethod is not { IsPublic: true })
            {
                EngineLog.Error($"template: {type.Name} on '{component.SceneObject.Name}' has no settable property '{name}'");
                continue;
            }
            try
            {
                if (Convert(value, prop.PropertyType, root, out var converted)) prop.SetValue(component, converted);
                else EngineLog.Error($"template: cannot use {value.GetRawText()} for {type.Name}.{name} ({prop.PropertyType.Name}) on '{component.SceneObject.Name}'");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A setter that throws under reflection arrives wrapped in
                // TargetInvocationException; GetBaseException gets at the real cause.
                EngineLog.Error($"template: setting {type.Name}.{name} on '{component.SceneObject.Name}' failed: {e.GetBaseException().Message}");
            }
        }
    }

    /// <summary>
    /// Returns whether the value is usable, not whether it is non-null: true with a null result
    /// means null is to be assigned. Some kind mismatches, such as text for an int, throw instead
    /// of returning false, and Apply catches them.
    /// </summary>
    private bool Convert(JsonElement v, Type t, SceneObject root, out object? result)
    {
        result = null;
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            // From here on a nullable type is handled as its underlying type, so int? takes the
            // int branch.
            t = under;
        }
        // Accepts other kinds as text, so the number 5 becomes "5". Returning here also means a
        // string property keeps "@..." literally and never reaches the resolvers.
        if (t == typeof(string)) { result = v.ValueKind == JsonValueKind.Null ? null : v.ToString(); return true; }
        if (t == typeof(bool)) { result = v.GetBoolean(); return true; }
        if (t == typeof(int)) { result = v.GetInt32(); return true; }
        if (t == typeof(long)) { result = v.GetInt64(); return true; }
        if (t == typeof(float)) { result = v.GetSingle(); return true; }
        if (t == typeof(double)) { result = v.GetDouble(); return true; }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number) { result = Enum.ToObject(t, v.GetInt32()); return true; }
            // Names match without regard to case; an unknown name falls through to false.
            if (Enum.TryParse(t, v.GetString(), true, out var e)) { result = e; return true; }
            return false;
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Non-numbers become NaN instead of throwing, so an array of strings or objects can
            // still reach the IsArray branch below.
            var f = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN).ToArray();
            if (t == typeof(Vector2) && f.Length >= 2) { result = new Vector2(f[0], f[1]); return true; }
            if (t == typeof(Vector3) && f.Length >= 3) { result = new Vector3(f[0], f[1], f[2]); return true; }
            if (t == typeof(Vector4) && f.Length >= 4) { result = new Vector4(f[0], f[1], f[2], f[3]); return true; }
            // Alpha defaults to 1, so [1, 0, 0] is opaque red.
            if (t == typeof(Color) && f.Length >= 3) { result = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); return true; }
            if (t == typeof(Quaternion) && f.Length >= 3) { result = Transform.FromEuler(new Vector3(f[0], f[1], f[2])); return true; }
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var items = v.EnumerateArray().ToArray();
                var arr = Array.CreateInstance(et, items.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    // One unusable item rejects the whole array, so the property is never given a
                    // partly filled one.
                    if (!Convert(items[i], et, root, out var item)) return false;
                    arr.SetValue(item, i);
                }
                result = arr;
                return true;
            }
        }
        if (t == typeof(Color) && v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if (Color.TryParseHex(s, out var c)) { result = c; return true; }
            return false;
        }
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } text)
        {
            // Only object and component types treat "@" as a reference, and a failed lookup
            // returns false without asking the resolvers. For other types the text goes to them
            // unchanged.
            if (text.StartsWith('@') && (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)))
                return ResolveReference(text[1..], t, root, out result);
            // Resolvers are asked in list order; the first non-null result that fits the target
            // type wins, so order matters when two know the same name.
            foreach (var resolver in AssetResolvers)
                if (resolver(t, text) is { } asset && t.IsInstanceOfType(asset)) { result = asset; return true; }
        }
        if (v.ValueKind == JsonValueKind.Object) return ConvertRecord(v, t, root, out result);
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
        return false;
    }

    // A plain settings class inside a component ({ "symbolName": "A", "obj": "UI/Slots/A" }), property by property.
    private bool ConvertRecord(JsonElement v, Type t, SceneObject root, out object? result)
    {
        result = null;
        // Scene objects and components are excluded because they belong to a tree and cannot be
        // made from a bare constructor call here.
        if (!t.IsClass || t.IsAbstract || typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject)
            || t.GetConstructor(Type.EmptyTypes) is null) return false;
        var record = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var prop = t.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            // Stricter than Apply: one unknown or unusable property rejects the whole record, and
            // the caller sees false.
            if (prop is null || prop.SetMethod is not { IsPublic: true } || !Convert(p.Value, prop.PropertyType, root, out var value)) return false;
            prop.SetValue(record, value);
        }
        result = record;
        return true;
    }

    private static bool ResolveReference(string path, Type t, SceneObject root, out object? result)
    {
        result = null;
        // Paths start at the root of this instantiation, not at the parent it was placed under, so
        // instances do not pick up each other's objects.
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (target is null) return false;
        if (t == typeof(SceneObject)) result = target.SceneObject;
        else if (t == typeof(Transform)) result = target;
        else result = target.SceneObject.GetComponent(t);
        // GetComponent can come back empty when the object exists but lacks that component; this
        // reports it as a failed conversion.
        return result is not null;
    }
}
