/*
 * Checks Pooler, which hands out game objects and takes them back on a stack. NewPool sets up a
 * headless world and a template that notes each object it makes in a list, so the length of that
 * list tells a new copy from a reused one. Push switches an object off and parks it;
 * GetPooledObject takes the one parked last, or asks the template when none is left.
 */
using Tessel.Platform;

namespace Tessel.Tests.Util;

public class PoolerTests
{
    private static (HeadlessHost host, Pooler pool, List<GameObject> made) NewPool(bool templateActive = true)
    {
        var host = new HeadlessHost();
        var made = new List<GameObject>();
        var template = new Template("marker", parent =>
        {
            var go = new GameObject("marker " + made.Count, parent);
            go.SetActive(templateActive);
            made.Add(go);
            return go;
        });
        var pool = new GameObject("pool").AddComponent<Pooler>(p => p.objectPrefab = template);
        return (host, pool, made);
    }

    [Fact]
    public void TheObjectParkedLastComesBackFirstThenNewCopiesAreMade()
    {
        var (_, pool, made) = NewPool();
        var a = pool.GetPooledObject();
        var b = pool.GetPooledObject();
        Assert.Equal(2, made.Count);
        Assert.Null(a.transform.parent);

        pool.Push(a);
        pool.Push(b);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        // Pushed as a then b, they come back as b then a, both switched on again.
        Assert.Same(b, pool.GetPooledObject());
        Assert.Same(a, pool.GetPooledObject());
        Assert.True(a.activeSelf && b.activeSelf);
        var c = pool.GetPooledObject();
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(3, made.Count);
    }

    [Fact]
    public void ANewCopyIsAsTheTemplateMakesItAndTheStackIsEmptyAtFirst()
    {
        var (_, pool, _) = NewPool(templateActive: false);
        Assert.Empty(pool.pooledObjects);
        // A new copy keeps the state the template gave it; only objects taken from the stack are
        // switched on.
        Assert.False(pool.GetPooledObject().activeSelf);
    }

    [Fact]
    public void AnObjectParkedTwiceIsHandedOutOnceAndADestroyedOneNotAtAll()
    {
        var (host, pool, made) = NewPool();
        var a = pool.GetPooledObject();
        var b = pool.GetPooledObject();
        pool.Push(a);
        pool.Push(b);
        pool.Push(a);
        // The second push of a is ignored. Two entries for it would hand one object to two users.
        Assert.Equal(2, pool.pooledObjects.Count);

        GameObject.Destroy(b);
        // The step lets the destruction take effect. The pool then passes over b, returns a, and
        // has to make a third copy for the next request.
        host.Step();
        Assert.Same(a, pool.GetPooledObject());
        var fresh = pool.GetPooledObject();
        Assert.False(fresh.isDestroyed);
        Assert.Equal(3, made.Count);
    }

    [Fact]
    public void APoolWithoutATemplateSaysSo()
    {
        // Only the world that a new host sets up is needed here, for the object made next.
        new HeadlessHost();
        var pool = new GameObject("pool").AddComponent<Pooler>();
        var e = Assert.Throws<InvalidOperationException>(() => pool.GetPooledObject());
        Assert.Contains("no template", e.Message);
    }
}
