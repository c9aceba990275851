using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Recycles instances of templates. Each known template has a list of idle instances, kept
/// inactive under the pool's own object and handed out again oldest first; instances handed out
/// are remembered with their template, so giving one back needs only the instance.
/// </summary>
public sealed class SceneObjectPool : Component
{
    public static readonly Vector3 IdlePosition = new(10000, 10000, 10000);

    /// <summary>Idle instances per template; a template is known once its list exists.</summary>
    public Dictionary<Template, List<SceneObject>> pooledObjects { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Instances handed out from a known template.</summary>
    public Dictionary<SceneObject, Template> spawnedObjects { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Templates registered with their initial sizes.</summary>
    public List<PoolItem> Pools { get; set; } = new();

    private readonly HashSet<SceneObject> _idle = new(ReferenceEqualityComparer.Instance);

    public void AddPoolItem(Template template, int size)
    {
        if (Pools.Exists(p => ReferenceEquals(p.template, template))) return;
        Pools.Add(new PoolItem { template = template, size = size });
        CreatePool(template, size);
    }

    public void CreateStartupPools()
    {
        foreach (var item in Pools.ToArray()) CreatePool(item.template, item.size);
    }

    /// <summary>Makes the template known and prepares <paramref name="initialPoolSize"/> inactive instances.</summary>
    public void CreatePool(Template? template, int initialPoolSize)
    {
        if (template is null || pooledObjects.ContainsKey(template)) return;
        var list = new List<SceneObject>();
        pooledObjects.Add(template, list);
        if (initialPoolSize <= 0) return;
        // Built under an inactive holder so no hook runs before an instance is first handed out.
        var holder = new SceneObject(Engine, "PoolStaging", SceneObject);
        holder.SetActive(false);
        while (list.Count < initialPoolSize)
        {
            var instance = template.Instantiate(Engine, holder);
            instance.SetActive(false);
            instance.Transform.SetParent(Transform, false);
            list.Add(instance);
            _idle.Add(instance);
        }
        Engine.Destroy(holder);
    }

    public SceneObject Spawn(Template template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);
    public SceneObject Spawn(Template template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);
    public SceneObject Spawn(Template template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);
    public SceneObject Spawn(Template template, Transform? parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);

    /// <summary>An idle instance when one is left, else a new one; position and rotation are local to <paramref name="parent"/>.</summary>
    public SceneObject Spawn(Template template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (pooledObjects.TryGetValue(template, out var list))
        {
            while (list.Count > 0)
            {
                var idle = list[0];
                list.RemoveAt(0);
                _idle.Remove(idle);
                // Something else may have destroyed it while it waited.
                if (!idle.IsAlive) continue;
                Place(idle, parent, position, rotation);
                idle.Transform.LocalScale = Vector3.One;
                idle.SetActive(true);
                spawnedObjects[idle] = template;
                return idle;
            }
            var made = template.Instantiate(Engine, parent?.SceneObject);
            Place(made, parent, position, rotation);
            spawnedObjects[made] = template;
            Logger.Log("SpawnInstantiate:" + NameOf(template));
            return made;
        }
        var loose = template.Instantiate(Engine, parent?.SceneObject);
        Place(loose, parent, position, rotation);
        Logger.Log("SpawnInstantiate2:" + NameOf(template));
        return loose;
    }

    /// <summary>Gives an instance back; one the pool never handed out is destroyed, one already idle is left alone.</summary>
    public void Unspawn(SceneObject? instance)
    {
        if (instance is null || _idle.Contains(instance)) return;
        if (spawnedObjects.TryGetValue(instance, out var template)) Unspawn(instance, template);
        else Engine.Destroy(instance);
    }

    /// <summary>Puts the instance at the end of the template's idle list, inactive under the pool at <see cref="IdlePosition"/>.</summary>
    public void Unspawn(SceneObject? instance, Template template)
    {
        if (instance is null || _idle.Contains(instance)) return;
        spawnedObjects.Remove(instance);
        if (!instance.IsAlive) return;
        CreatePool(template, 0);
        pooledObjects[template].Add(instance);
        _idle.Add(instance);
        instance.Transform.SetParent(Transform, true);
        instance.Transform.Position = IdlePosition;
        instance.SetActive(false);
    }

    private static void Place(SceneObject o, Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (!ReferenceEquals(o.Transform.Parent, parent)) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
    }

    private static string NameOf(Template t) => t.Name.Length > 0 ? t.Name : t.Root.Name;
}
