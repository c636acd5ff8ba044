using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Render;

/// <summary>
/// Frame-by-frame clips on the object's <see cref="SpriteRenderer"/>: each clip shows its sprites
/// one after another, <see cref="AnimationAssets.Speed"/> seconds of game time apiece, then
/// loops, plays its follow-up clip or holds its last frame. A clip's frame callback calls a
/// script function through <see cref="LuaMgr"/> when its frame is shown. With
/// <see cref="rendering"/>.update the draw order follows the local height (lower draws in
/// front). One clip task runs at a time, started and stopped under the name
/// <see cref="PLAYER_ANIM"/>; both tasks end for good when the object is deactivated. Main thread.
/// </summary>
public class SliceAnimation : Behaviour
{
    public const string PLAYER_ANIM = "PlayAnimation";
    public const string UPDATE_RENDER = "UpdateRendering";

    public AnimationRendering rendering = new();
    public List<AnimationAssets> AnimationEditor = new();
    public SpriteRenderer? spriteRenderer;
    public AnimationAssets? playAnimatoin;

    // One wait object per distinct frame time, so a running clip allocates nothing per frame.
    private Wait? _frameWait, _renderWait;
    private float _frameWaitSeconds = float.NaN, _renderWaitSeconds = float.NaN;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        OwnClips();
        if (AnimationEditor.Count > 0) playAnimatoin = AnimationEditor[0];
        // A clip asked for before the start already runs a task; one clip task at a time.
        StopTask(PLAYER_ANIM);
        if (playAnimatoin != null) StartTask(PLAYER_ANIM, playAnimatoin);
        else Log.Error($"SliceAnimation on '{GameObject.Name}' has no clip to play.");
        if (rendering.update) StartTask(UPDATE_RENDER);
    }

    /// <summary>Plays the first clip named <paramref name="animationName"/>; without one, restarts the current clip from its first frame.</summary>
    public void PlayAnimationName(string animationName)
    {
        StopTask(PLAYER_ANIM);
        foreach (var clip in AnimationEditor)
        {
            if (clip.AniamtoinName == animationName)
            {
                playAnimatoin = clip;
                break;
            }
        }
        if (playAnimatoin != null) StartTask(PLAYER_ANIM, playAnimatoin);
    }

    public string GetPlayAnimationName() => playAnimatoin?.AniamtoinName ?? "";

    /// <summary>Gives the first clip of that name a new frame callback (replacing any earlier one); no such clip: nothing happens.</summary>
    public void SetAnimationEven(string animationName, bool loop, int picture, string func)
    {
        foreach (var clip in AnimationEditor)
        {
            if (clip.AniamtoinName != animationName) continue;
            clip.Event = new SetEvent { Loop = loop, picture = picture, func = func };
            return;
        }
    }

    /// <summary>A looping current clip starts a new pass.</summary>
    public void StartPlayAnim()
    {
        if (playAnimatoin is { Loop: true }) StartTask(PLAYER_ANIM, playAnimatoin);
    }

    /// <summary>The clip task: one pass over the frames of the current clip, then the end-of-pass step.</summary>
    private IEnumerator PlayAnimation(AnimationAssets clip)
    {
        if (clip.Event == null)
        {
            for (int i = 0; playAnimatoin != null && i < playAnimatoin.UISpriteList.Length; i++)
            {
                Show(i);
                yield return FrameWait(clip.Speed);
            }
        }
        else
        {
            for (int i = 0; playAnimatoin != null && i < playAnimatoin.UISpriteList.Length; i++)
            {
                Show(i);
                var ev = playAnimatoin.Event;
                if (ev != null && i == ev.picture)
                {
                    if (!Fire(ev))
                    {
                        // A failing script ends the pass early.
                        yield return null;
                        break;
                    }
                    if (!ev.Loop) playAnimatoin.Event = null;
                }
                yield return FrameWait(clip.Speed);
            }
        }
        // A clip without frames never yielded: restarting it now would recurse without end.
        if (playAnimatoin == null || playAnimatoin.UISpriteList.Length == 0) yield return null;
        if (playAnimatoin != null && !string.IsNullOrEmpty(playAnimatoin.nextAnimatoinName))
        {
            // The clip record itself stops looping, also for later plays.
            playAnimatoin.Loop = false;
            PlayAnimationName(playAnimatoin.nextAnimatoinName);
            yield break;
        }
        StartPlayAnim();
    }

    /// <summary>The draw-order task: every <see cref="AnimationRendering.time"/> seconds, 640 minus the local height (truncated).</summary>
    private IEnumerator UpdateRendering()
    {
        while (true)
        {
            if (rendering.time != _renderWaitSeconds) { _renderWaitSeconds = rendering.time; _renderWait = Wait.Seconds(rendering.time); }
            yield return _renderWait;
            if (spriteRenderer != null) spriteRenderer.SortingOrder = SortingOrderAt(Transform.LocalPosition.y);
        }
    }

    /// <summary>The draw order at a local height: 640 − y above 0, else 640 + |y|, y truncated toward zero.</summary>
    public static int SortingOrderAt(float y) => y > 0 ? 640 - (int)y : 640 + System.Math.Abs((int)y);

    private void Show(int frame)
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = playAnimatoin!.UISpriteList[frame];
    }

    private Wait FrameWait(float seconds)
    {
        if (seconds != _frameWaitSeconds) { _frameWaitSeconds = seconds; _frameWait = Wait.Seconds(seconds); }
        return _frameWait!;
    }

    // The callback's script error is logged and kept from the caller; false ends the pass.
    private bool Fire(SetEvent ev)
    {
        var name = ev.func;
        int dot = name.LastIndexOf('.');
        var lua = LuaMgr.Instance;
        if (lua == null) return true;
        try
        {
            if (dot < 0) lua.CallLuaFunc("_G", name);
            else lua.CallLuaFunc(name[..dot], name[(dot + 1)..]);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"SliceAnimation '{GameObject.Name}' frame {ev.picture} of '{playAnimatoin?.AniamtoinName}': {e.Message}");
            return false;
        }
    }

    // Templates share plain records with their copies; each animation changes only its own clips.
    private void OwnClips()
    {
        var copies = new Dictionary<AnimationAssets, AnimationAssets>(ReferenceEqualityComparer.Instance);
        AnimationAssets Copy(AnimationAssets a)
        {
            if (copies.TryGetValue(a, out var c)) return c;
            c = new AnimationAssets
            {
                Event = a.Event == null ? null : new SetEvent { Loop = a.Event.Loop, picture = a.Event.picture, func = a.Event.func },
                AniamtoinName = a.AniamtoinName, nextAnimatoinName = a.nextAnimatoinName, Loop = a.Loop, Speed = a.Speed,
                UISpriteList = a.UISpriteList,
            };
            copies[a] = c;
            return c;
        }
        for (int i = 0; i < AnimationEditor.Count; i++) AnimationEditor[i] = Copy(AnimationEditor[i]);
        if (playAnimatoin != null) playAnimatoin = Copy(playAnimatoin);
        rendering = new AnimationRendering { update = rendering.update, time = rendering.time };
    }
}
