using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;

namespace Pagoda.Engine.Services;

/// <summary>
/// Declares a named pool in a scene or template: each direct child of this object becomes a
/// template of the pool <see cref="poolName"/>, under the child's own name. The children are
/// the pattern only and are switched off; the pool copies a private snapshot of each, kept
/// across scene loads, since the pool outlives the scene that declared it. A template the pool
/// already holds from an earlier declaration stays as it is. Main thread.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    /// <summary>The pool's name; empty: this object's name.</summary>
    public string poolName = "";

    /// <summary>Idle copies made of each template at once.</summary>
    public int preload;

    /// <summary>The pool this object declared, after it woke.</summary>
    [Transient] public ObjectPool? Pool;

    protected override void Awake()
    {
        var name = string.IsNullOrEmpty(poolName) ? GameObject.Name : poolName;
        Pool = PoolService.Current.GetOrCreatePool(name);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            child.SetActive(false);
            if (Pool.HasTemplate(child.Name)) continue;
            var snapshot = EngineObject.Instantiate(child);
            snapshot.Name = child.Name + " (pool template)";
            SceneManager.KeepAcrossLoads(snapshot);
            Pool.AddTemplate(child.Name, snapshot, preload);
        }
    }
}
