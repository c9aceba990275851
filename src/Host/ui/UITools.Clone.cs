/*
 * Copies an object tree in two passes. Build creates the objects and components and records each
 * original with its counterpart in a map; CopySettings then fills in the properties, with Remap
 * turning references through that map. CloneSceneObject names, places and finally activates the
 * result. Property lists are cached per type in an unlocked static dictionary, so clones must not
 * be made on several threads at once.
 */
using System.Numerics;
using System.Reflection;
using Orvenkit.Engine;

namespace Tessarin;

// Copies of object trees: each component's public settings are copied, references into the tree point into the copy.
public static partial class UITools
{
    /// <summary>A named, active copy of the source; under <paramref name="rootObj"/> at its origin with scale one (rotation kept) when given.</summary>
    public static SceneObject? CloneSceneObject(object srcObj, object rootObj, string name)
    {
        var src = GetSceneObject(srcObj);
        if (src is null)
        {
            Logger.Warning("[UITools.CloneSceneObject] the source object is null");
            return null;
        }
        var copy = TreeCopy.Copy(src);
        // Only a null name falls back to the source's; an empty one is used as given.
        copy.Name = name ?? src.Name;
        if (GetSceneObject(rootObj) is { } root)
        {
            copy.Transform.SetParent(root.Transform, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
        }
        // The copy's root ends active even if the source was not; descendants keep the flags Build
        // gave them.
        copy.SetActive(true);
        return copy;
    }

    private static class TreeCopy
    {
        public static SceneObject Copy(SceneObject src)
        {
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var copy = new SceneObject(src.Engine, src.Name);
            // Built inactive, so no component wakes before its settings are in.
            copy.SetActive(false);
            Build(src, copy, map);
            // Waits for the whole tree, because a component on the root may refer to one on the
            // last child, which Remap finds only once it is in the map.
            foreach (var (from, to) in map)
                if (from is Component c && to is Component d) CopySettings(c, d, map);
            return copy;
        }

        private static void Build(SceneObject src, SceneObject copy, Dictionary<EngineObject, EngineObject> map)
        {
            // Object and transform are both entered, since a property may refer to either.
            map[src] = copy;
            map[src.Transform] = copy.Transform;
            copy.Tag = src.Tag;
            copy.Layer = src.Layer;
            copy.Transform.LocalPosition = src.Transform.LocalPosition;
            copy.Transform.LocalRotation = src.Transform.LocalRotation;
            copy.Transform.LocalScale = src.Transform.LocalScale;
            // A component skipped here has no map entry, so references to it in the copy still
            // lead to the source's.
            foreach (var c in src.Components)
            {
                // Bindings belong to the object they were made on.
                if (c is Transform or UIEventHandle || !c.IsAlive || c.GetType().GetConstructor(Type.EmptyTypes) is null) continue;
                var d = copy.AddComponent(c.GetType());
                d.Enabled = c.Enabled;
                map[c] = d;
            }
            foreach (var t in src.Transform.Children)
            {
                var child = new SceneObject(src.Engine, t.SceneObject.Name, copy);
                child.SetActive(t.SceneObject.ActiveSelf);
                Build(t.SceneObject, child, map);
            }
        }

        private static void CopySettings(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
        {
            foreach (var p in Settable(from.GetType()))
            {
                // A property whose accessor throws, or whose value is rejected, is passed over and
                // the rest are still copied.
                try { p.SetValue(to, Remap(p.GetValue(from), map)); }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException) { }
            }
        }

        /// <summary>
        /// Looks only at the value itself: a list is handed over as the same instance, its elements
        /// not remapped.
        /// </summary>
        private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map) =>
            value is EngineObject o && map.TryGetValue(o, out var inCopy) ? inCopy : value;

        private static readonly Dictionary<Type, PropertyInfo[]> s_settable = new();

        /// <summary>
        /// Delegates are left out so that the source's callbacks are not carried over, and
        /// properties declared on Component because Build has already set Enabled.
        /// </summary>
        private static PropertyInfo[] Settable(Type t)
        {
            if (s_settable.TryGetValue(t, out var ps)) return ps;
            ps = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic
                            && p.DeclaringType != typeof(Component) && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
                .ToArray();
            s_settable[t] = ps;
            return ps;
        }
    }
}
