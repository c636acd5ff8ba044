/*
 * Follows copies through a pool: AddTemplate registers an object under a key, Spawn hands out an
 * idle copy or makes one, and Despawn switches a copy off and makes it idle again. Pools are
 * reached by name through PoolService.Current or used directly, and both ways work on the same
 * pool. Reuse is proved by comparing transforms by reference.
 */
using Pagoda.Engine.Services;

namespace Pagoda.Engine.Tests.Services;

public class PoolServiceTests
{
    private sealed class Counter : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void Spawn_reuses_despawned_copies_under_the_asked_parent_and_refuses_strangers()
    {
        using var host = new EngineTestHost();
        var template = new GameObject("Bullet");
        template.AddComponent<Counter>();
        // The template is inactive, so Spawn has to switch each copy on itself, and must leave the
        // template off.
        template.SetActive(false);
        var pool = PoolService.Current.GetOrCreatePool("fx");
        pool.AddTemplate("bullet", template, preload: 2);
        Assert.Equal(2, pool.IdleCount("bullet"));
        Assert.Same(pool, PoolService.Current.GetOrCreatePool("fx"));
        Assert.Throws<ArgumentException>(() => pool.AddTemplate("bullet", template));

        var parent = new GameObject("parent").Transform;
        // Takes the first of the two preloaded copies; b takes the second, which leaves none idle.
        var a = PoolService.Current.Spawn("fx", "bullet", parent)!;
        var b = pool.Spawn("bullet")!;
        var c = pool.Spawn("bullet")!; // a third: made on demand
        Assert.Equal(0, pool.IdleCount("bullet"));
        Assert.Same(parent, a.Parent);
        Assert.Null(b.Parent);
        Assert.True(a.GameObject.ActiveInHierarchy && c.GameObject.ActiveInHierarchy);
        // Copies are named after the key "bullet", not after the template object "Bullet".
        Assert.Equal("bullet", a.GameObject.Name);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());

        // Read as a baseline, because the copy has been enabled at least once by now; reuse must
        // add exactly one.
        int enables = a.GameObject.GetComponent<Counter>()!.Enables;
        Assert.True(PoolService.Current.Despawn(a));
        Assert.False(a.GameObject.ActiveInHierarchy);
        Assert.False(PoolService.Current.Despawn(a)); // twice is refused, so it is not handed out twice
        Assert.False(PoolService.Current.Despawn(parent));
        Assert.Equal(1, pool.IdleCount("bullet"));
        var again = pool.Spawn("bullet", parent)!;
        Assert.Same(a, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Equal(enables + 1, again.GameObject.GetComponent<Counter>()!.Enables);

        // An unknown key or pool gives null, while registering a key twice throws.
        Assert.Null(pool.Spawn("missing"));
        Assert.Null(PoolService.Current.Spawn("nope", "bullet"));
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_idle_copy_is_skipped_and_a_fresh_one_made()
    {
        using var host = new EngineTestHost();
        var pool = PoolService.Current.GetOrCreatePool("p");
        pool.AddTemplate("box", new GameObject("Box"));
        var t = pool.Spawn("box")!;
        pool.Despawn(t);
        // Destroyed without the pool being told, so Spawn has to notice the dead copy when it
        // comes to hand one out.
        EngineObject.DestroyImmediate(t.GameObject);
        var fresh = pool.Spawn("box")!;
        Assert.NotSame(t, fresh);
        Assert.False(fresh.GameObject.IsDestroyed);
    }
}
