/*
 * Update counts frames and turns the count into a rate when an interval has passed; OnGui draws
 * the latest rate, 0 until then.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Scenes;

namespace LogSystem;

/// <summary>The frame rate as a label in the corner, measured over real time every <see cref="f_UpdateInterval"/> seconds.</summary>
public class ShowFPS : Behaviour
{
    public bool showFPS = true;
    public float f_UpdateInterval = 0.5f;
    public int fpsSize = 20;
    public float lastInterval;
    public int frames;
    public float fps;
    private GuiStyle? _style;

    protected override void Start()
    {
        // Checked once: if off here, the object is not kept across scene loads, even when showFPS
        // is turned on later.
        if (!showFPS) return;
        lastInterval = Time.RealTimeSinceStart;
        frames = 0;
        SceneManager.KeepAcrossLoads(GameObject);
    }

    protected override void Update()
    {
        frames++;
        float now = Time.RealTimeSinceStart;
        if (now > lastInterval + f_UpdateInterval)
        {
            // Divides by the time really elapsed, not the nominal interval: 31 frames in 0.52 s
            // give 59.6, drawn as 60.
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
    }

    protected override void OnGui()
    {
        if (!showFPS) return;
        _style ??= new GuiStyle(Gui.Skin.Label);
        // Set on each pass, so a changed fpsSize takes effect on the cached style.
        _style.FontSize = fpsSize;
        Gui.Label(new Rect(10, 20, 600, 600), fps.ToString("f0", System.Globalization.CultureInfo.InvariantCulture), _style);
    }
}
