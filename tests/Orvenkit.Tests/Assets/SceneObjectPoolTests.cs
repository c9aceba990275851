/*
 * Checks a pool that prepares inactive instances of a template, hands them out with Spawn and
 * takes them back with Unspawn. Idle instances sit in pooledObjects under their template, and
 * handed-out ones are tracked in spawnedObjects, which lets Unspawn work without naming the
 * template. The constructor builds a headless engine with one pool, and each test moves instances
 * through these states.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Tests.Assets;

public class SceneObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly SceneObjectPool _pool;
    /// <summary>
    /// The scale of 2 marks a freshly made instance, because a pooled one comes out with scale 1.
    /// </summary>
    private readonly Template _symbol = Template.Parse("""{ "name": "Symbol", "scale": [2, 2, 2], "components": [ { "type": "Counter" } ] }""", "Symbol");

    internal sealed class Counter : Component
    {
        /// <summary>
        /// Static, so it counts across instances and must be set back to 0 before each test.
        /// </summary>
        public static int Made;
        protected internal override void OnCreate() => Made++;
    }

    public SceneObjectPoolTests()
    {
        // The template names its component "Counter", so the type has to be registered before an
        // instance is made.
        _host.Engine.ComponentTypes.Register<Counter>();
        Counter.Made = 0;
        _pool = new SceneObject(_host.Engine, "Pool").AddComponent<SceneObjectPool>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Evaluated anew at each use, so it follows the pool's current children. Call ToArray to keep
    /// a snapshot.
    /// </summary>
    private IEnumerable<SceneObject> Children => _pool.Transform.Children.Select(t => t.SceneObject);

    [Fact]
    public void AddingAPoolItemPreparesInactiveInstancesOnce()
    {
        _pool.AddPoolItem(_symbol, 3);
        // The template is already known, so this call adds nothing: the count stays 3, not 5 or 8.
        _pool.AddPoolItem(_symbol, 5);

        Assert.Single(_pool.Pools);
        Assert.Equal(3, Children.Count());
        Assert.All(Children, c => Assert.False(c.ActiveSelf));
        // Nothing ran on them yet: they were never active.
        Assert.Equal(0, Counter.Made);
    }

    [Fact]
    public void SpawningPastThePreparedInstancesMakesANewOneAndSaysSo()
    {
        _pool.AddPoolItem(_symbol, 3);
        var prepared = Children.ToArray();
        var parent = new SceneObject(_host.Engine, "Reel").Transform;

        var got = Enumerable.Range(0, 4).Select(i => _pool.Spawn(_symbol, parent, new Vector3(i, 0, 0))).ToArray();

        // The first three spawns return the prepared instances in the order they were made.
        Assert.Equal(prepared, got[..3]);
        Assert.All(got[..3], g => Assert.Equal((true, Vector3.One, parent), (g.ActiveSelf, g.Transform.LocalScale, g.Transform.Parent)));
        Assert.DoesNotContain(got[3], prepared);
        // The fourth is made on the spot and keeps the template's scale of 2. It is logged, yet
        // tracked like the others.
        Assert.Equal((new Vector3(3, 0, 0), new Vector3(2, 2, 2)), (got[3].Transform.LocalPosition, got[3].Transform.LocalScale));
        Assert.Equal(1, _log.Count("SpawnInstantiate:Symbol"));
        Assert.Equal(4, _pool.spawnedObjects.Count);
    }

    [Fact]
    public void AReturnedInstanceWaitsFarAwayAndComesBackAfterTheOnesBeforeIt()
    {
        _pool.AddPoolItem(_symbol, 2);
        var first = _pool.Spawn(_symbol);

        _pool.Unspawn(first);

        Assert.Equal((false, _pool.Transform), (first.ActiveSelf, first.Transform.Parent));
        Assert.Equal(SceneObjectPool.IdlePosition, first.Transform.Position);
        // The returned instance went to the back of the queue, so the untouched one comes next and
        // the first follows it.
        var second = _pool.Spawn(_symbol);
        Assert.NotSame(first, second);
        Assert.Same(first, _pool.Spawn(_symbol));
    }

    [Fact]
    public void AnInstanceDestroyedWhileIdleIsSkipped()
    {
        _pool.AddPoolItem(_symbol, 2);
        var doomed = Children.First();
        _host.Engine.Destroy(doomed);

        var got = _pool.Spawn(_symbol);
        Assert.NotSame(doomed, got);
        Assert.True(got.IsAlive);
        // Spawn threw away the dead entry and took the live one, which uses up both prepared
        // instances.
        Assert.Empty(_pool.pooledObjects[_symbol]);
    }

    [Fact]
    public void ReturningAnIdleInstanceAgainChangesNothing()
    {
        _pool.AddPoolItem(_symbol, 1);
        var a = _pool.Spawn(_symbol);
        _pool.Unspawn(a);
        _pool.Unspawn(a);
        // The overload with a template must also notice that the instance is already idle.
        _pool.Unspawn(a, _symbol);
        _host.Step();

        Assert.True(a.IsAlive);
        Assert.Single(_pool.pooledObjects[_symbol]);
        // Had the extra returns queued it again, both spawns would give the same object to two
        // users.
        Assert.Same(a, _pool.Spawn(_symbol));
        Assert.NotSame(a, _pool.Spawn(_symbol));
    }

    [Fact]
    public void AnObjectThePoolNeverHandedOutIsDestroyed()
    {
        var stranger = new SceneObject(_host.Engine, "stranger");
        // The pool has no record of this object and no template is given, so there is no list to
        // put it in.
        _pool.Unspawn(stranger);
        Assert.False(stranger.IsAlive);
    }

    [Fact]
    public void AnUnknownTemplateIsInstantiatedButNotRemembered()
    {
        // Without AddPoolItem the template has no list, so the instance is made but entered in
        // neither table.
        var loose = _pool.Spawn(_symbol, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), loose.Transform.LocalPosition);
        Assert.Equal(1, _log.Count("SpawnInstantiate2:Symbol"));
        Assert.Empty(_pool.spawnedObjects);
        Assert.False(_pool.pooledObjects.ContainsKey(_symbol));

        // Given back with its template, it joins that template's list.
        _pool.Unspawn(loose, _symbol);
        Assert.Same(loose, Assert.Single(_pool.pooledObjects[_symbol]));
    }
}
