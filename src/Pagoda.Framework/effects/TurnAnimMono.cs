using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;

/// <summary>
/// Plays numbered attacks on the skeleton of its object: <see cref="TurnAnim"/>(k) spawns
/// effect k (entry k − 1 of <see cref="EffectPrefab"/>) under <see cref="EffectParent"/> for
/// <see cref="DelTime"/> seconds and loops the clip "attack" + k; at the end of its first
/// play-through the skeleton goes back to the looping clip "run". Nothing in the framework
/// calls TurnAnim; scene controls and animation events do.
/// </summary>
public class TurnAnimMono : Behaviour
{
    public const string ATTACK_PREFIX = "attack";
    public const string RUN_ANIM = "run";

    /// <summary>Seconds a spawned effect lives.</summary>
    public float DelTime = 4f;
    public Transform? EffectParent;
    /// <summary>Effect templates (or scene objects to copy); entry k − 1 belongs to attack k and may be empty.</summary>
    public List<EngineObject?> EffectPrefab = new();
    public SkeletonGraphic? skeleton;
    /// <summary>The last spawned effect.</summary>
    public GameObject? effectObj;

    protected override void Start()
    {
        skeleton = GameObject.GetComponent<SkeletonGraphic>();
        if (skeleton == null) Log.Warning($"TurnAnimMono: '{GameObject.Name}' has no SkeletonGraphic.");
    }

    /// <summary>Plays attack number <paramref name="idx"/> (1-based) with its effect.</summary>
    public void TurnAnim(int idx)
    {
        if (effectObj != null && !effectObj.IsDestroyed) EngineObject.DestroyImmediate(effectObj);
        effectObj = null;
        if (EffectParent != null && idx >= 1 && idx <= EffectPrefab.Count && EffectPrefab[idx - 1] is { IsDestroyed: false } template)
        {
            effectObj = template switch
            {
                GameObjectTemplate t => t.Instantiate(EffectParent),
                GameObject go => EngineObject.Instantiate(go, EffectParent),
                _ => null,
            };
            if (effectObj != null) EngineObject.Destroy(effectObj, DelTime);
            else Log.Warning($"TurnAnimMono: effect {idx} is a {template.GetType().Name}, not an object template.");
        }
        var state = skeleton?.AnimationState;
        if (state == null)
        {
            Log.Warning($"TurnAnimMono: '{GameObject.Name}' has no skeleton to play attack {idx} on.");
            return;
        }
        var entry = state.SetAnimation(0, ATTACK_PREFIX + idx.ToString(CultureInfo.InvariantCulture), true);
        if (entry != null) entry.Complete += OnAttackComplete;
    }

    private void OnAttackComplete(TrackEntry entry)
    {
        entry.Complete -= OnAttackComplete;
        skeleton?.AnimationState?.SetAnimation(0, RUN_ANIM, true);
    }
}
