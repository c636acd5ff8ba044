using Pagoda.Engine.Audio;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Lua;

namespace Pagoda.App.Gallery;

/// <summary>
/// Brings the widget gallery to life: gives the scene's sound controller the sample game's
/// click (Sound/UI/click.wav from the packaged bundles) as "btn_sound", and runs the gallery's
/// script (beside the scene file) on a Lua state of its own, bound like the game's.
/// </summary>
public sealed class WidgetGallery : Behaviour
{
    /// <summary>The script file, in the scenes folder of the data path.</summary>
    public string script = "Widgets.lua";

    /// <summary>The sound item the gallery's buttons play, and the asset it comes from.</summary>
    public string soundName = "btn_sound";
    public string soundAsset = "Sound/UI/click.wav";

    private LuaState? _lua;

    /// <summary>The gallery's script state (null before Start or when the script failed).</summary>
    public LuaState? Lua => _lua;

    protected override void Start()
    {
        AddClick();
        RunScript();
    }

    private void AddClick()
    {
        var desk = SoundController.Instance;
        if (desk == null) { Log.Warning("WidgetGallery: no SoundController in the scene"); return; }
        var abm = LoadABManager.Instance;
        abm.InitSync();
        var clip = abm.LoadAudioClipSync(soundAsset);
        if (clip == null) { Log.Warning("WidgetGallery: " + soundAsset + " is not in the packaged bundles (pack the sample game first)"); return; }
        desk.AddItem(soundName, clip);
    }

    private void RunScript()
    {
        var path = Path.Combine(Application.DataPath, "Scenes", script);
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        _lua.Start();
        _lua.DoString(File.ReadAllText(path), script);
    }

    protected override void OnDestroy()
    {
        _lua?.Dispose();
        _lua = null;
    }
}
