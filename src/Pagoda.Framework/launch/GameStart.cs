using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Tween;
using Pagoda.Engine.UI;

/// <summary>
/// The splash scene's director: plays a three-second splash of the picture and the advisory
/// text over a cover-scaled background, then jumps to "Check". Scene jumps wait for the end
/// callback of the splash, whichever jump task asked first. With START_SWITCH_ENABLED the
/// start switch decides the jump instead. Put it on the canvas object:
/// its own rect is the area the background covers. Main thread.
/// </summary>
public partial class GameStart : Behaviour
{
    /// <summary>Seconds a jump task waits between looks at <see cref="isAnimateEnded"/>.</summary>
    public const float JumpPollSeconds = 0.02f;

    public Text? txtHealthy;
    public Image? imgBg1;
    public RawImage? imgBg2;

    /// <summary>True once the splash timeline has reached its end callback; never false again.</summary>
    [Transient] public bool isAnimateEnded;

    [Transient] public Sequence? launchSeq;

    /// <summary>True when this splash asked the start switch, whose answer decides the jump.</summary>
    [Transient] public bool askedStartSwitch;

    protected override void Start()
    {
        // The log switches come first: they decide whether the engine log is on and the console opens.
        LogSystem.LogMgr.Instance.Init();
        ScaleBackground();
        launchSeq = BuildSplash();
        launchSeq.Play();
        // Asked at once, so the answer is usually there by the end of the splash.
        if (StartSwitchEnabled)
        {
            askedStartSwitch = true;
            iOsLoad();
        }
    }

    /// <summary>
    /// The splash timeline: picture and text fade in over 1.4 s, hold for 1 s, the text fades out
    /// from 2.0 s and the picture from 2.4 s; the end callback at 3.0 s starts the jump to "Check".
    /// </summary>
    private Sequence BuildSplash()
    {
        var seq = Tweens.Sequence().SetTarget(this);
        if (imgBg1 != null) seq.Append(imgBg1.DoColor(Color.white, 1.4f)); else seq.AppendInterval(1.4f);
        if (txtHealthy != null) seq.Insert(0f, txtHealthy.DoFade(1f, 1.4f));
        seq.AppendInterval(1.0f);
        if (imgBg1 != null) seq.Append(imgBg1.DoFade(0f, 1.1f)); else seq.AppendInterval(1.1f);
        if (txtHealthy != null) seq.Insert(2.0f, txtHealthy.DoFade(0f, 1.0f));
        seq.InsertCallback(3.0f, OnSplashEnded);
        return seq;
    }

    private void OnSplashEnded()
    {
        isAnimateEnded = true;
        if (!askedStartSwitch) StartTask(nameof(LoadCheckScene));
    }

    /// <summary>Gives the background its texture's pixel size, then scales it to cover this object's rect.</summary>
    public void ScaleBackground()
    {
        if (imgBg2 == null || imgBg2.IsDestroyed) return;
        imgBg2.SetNativeSize();
        if (Transform is RectTransform canvas) LaunchHelper.ScaleBackground(canvas, imgBg2.Transform);
    }

    /// <summary>Frame task: once the splash has ended, cuts the splash short and loads "Check" asynchronously.</summary>
    public IEnumerator LoadCheckScene()
    {
        do yield return Wait.Seconds(JumpPollSeconds);
        while (!isAnimateEnded);
        launchSeq?.Kill(false);
        JumpScene.LoadCheckScene();
    }

    /// <summary>Frame task: once the splash has ended, loads "GameScene" (the splash is left to run out).</summary>
    public IEnumerator LoadGameScene()
    {
        do yield return Wait.Seconds(JumpPollSeconds);
        while (!isAnimateEnded);
        JumpScene.LoadGameScene();
    }
}
