/*
 * Takes objects and components out of the engine. Within a frame Destroy only marks and queues its
 * target, and ApplyDestroys works through the queue later; outside a frame it goes straight to
 * DestroyNow. That kills a component or a whole subtree, then unlinks it from its owner.
 */
namespace Orvenkit.Engine;

public sealed partial class GameEngine
{
    /// <summary>Destroys an object or component at the end of the frame (at once outside a frame).</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || !target.IsAlive || target.IsDestroyPending) return;
        if (target is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        if (!InFrame) { DestroyNow(target); return; }
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once: disabled, destroyed hooks, then dead.</summary>
    public void DestroyNow(EngineObject target)
    {
        if (!target.IsAlive || target.IsDying) return;
        switch (target)
        {
            case SceneObject o:
                DestroyTree(o);
                // Only the top object is unlinked here.
                if (o.Transform.Parent is { } parent) parent.DetachChild(o.Transform);
                else o.RootScene?.RemoveRoot(o);
                break;
            case Component c:
                KillComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDying) return;
        o.IsDying = true;
        // Copied, since hooks may change the list during the walk. An object's own components die
        // before its children.
        foreach (var c in o.Components.ToArray())
            if (c is not Transform) KillComponent(c);
        foreach (var child in o.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject);
        o.Transform.IsAlive = false;
        o.MarkDead();
    }

    private void KillComponent(Component c)
    {
        if (!c.IsAlive || c.IsDying) return;
        c.IsDying = true;
        if (c.EnabledState) DisableComponent(c);
        // OnDestroy runs after disabling, and only for a component that was created.
        if (c.Created) Guard(c, "OnDestroy", c.OnDestroy);
        c.IsAlive = false;
        // After the hook, so a routine it started does not outlive the component.
        Routines.StopAll(c);
        Unindex(c);
    }

    private void ApplyDestroys()
    {
        // Hooks may queue further targets, so batches repeat until none is left.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyNow(t);
        }
        CompactDead();
    }
}
