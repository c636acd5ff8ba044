using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Tween;
using Pagoda.Engine.UI.Events;

namespace Pagoda.App.Gallery;

/// <summary>
/// The battle scene's attack control: a tap on the field (not on the UI) plays the attacker's
/// next attack (<see cref="TurnAnimMono.TurnAnim"/>, 1, 2, 1, …), shows the effect it spawned
/// (the flying sword: effect templates wait inactive in the scene, and the sword's path is
/// authored where the figures stand at rest, so the copy's path moves with them), turns the hit
/// effect on (the camera's radial blur) for <see cref="hitSeconds"/> and tells the scripts
/// through GameMgr.EventBrocast("battle_hit", attack).
/// </summary>
public sealed class BattleAttack : Behaviour
{
    public const string HIT_EVENT = "battle_hit";

    public TurnAnimMono? attacker;
    /// <summary>Turned on at each attack for <see cref="hitSeconds"/>, off otherwise (the camera's blur).</summary>
    public Behaviour? hitEffect;
    public float hitSeconds = 1.5f;
    /// <summary>Attacks 1 to this number take turns.</summary>
    public int attackCount = 2;

    private int _next = 1;
    private float _hitLeft;
    private Vector3 _restPosition;

    /// <summary>The attack the next tap plays.</summary>
    public int NextAttack => _next;

    protected override void Start()
    {
        if (hitEffect != null) hitEffect.Enabled = false;
        if (attacker?.EffectParent is { } parent) _restPosition = parent.Position;
        Gestures.Current.Tap += OnTap;
    }

    private void OnTap(GestureEvent e)
    {
        if (EventSystem.Current.Raycast(e.Position).isValid) return;
        Attack();
    }

    /// <summary>Plays the next attack with its effect and the hit effect.</summary>
    public void Attack()
    {
        if (attacker == null) { Log.Warning("BattleAttack: no attacker"); return; }
        int idx = _next;
        _next = idx % System.Math.Max(1, attackCount) + 1;
        attacker.TurnAnim(idx);
        if (attacker.effectObj is { IsDestroyed: false } fx)
        {
            if (attacker.EffectParent is { } parent && fx.GetComponent<TweenPath>() is { } path)
            {
                var shift = parent.Position - _restPosition;
                for (int i = 0; i < path.Waypoints.Count; i++) path.Waypoints[i] += shift;
            }
            fx.SetActive(true);
        }
        if (hitEffect != null)
        {
            hitEffect.Enabled = true;
            _hitLeft = hitSeconds;
        }
        Log.Info("Battle attack " + idx);
        if (LuaMgr.Instance is { Retired: false } host) host.CallLuaFuncSaved(LuaMgr.GAME_MGR, "EventBrocast", HIT_EVENT, idx);
    }

    protected override void Update()
    {
        if (_hitLeft <= 0) return;
        _hitLeft -= Time.DeltaTime;
        if (_hitLeft <= 0 && hitEffect != null) hitEffect.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (EngineRuntime.Current.GetService<Gestures>() is { } g) g.Tap -= OnTap;
    }
}
