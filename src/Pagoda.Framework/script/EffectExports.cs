using Pagoda.Engine.Render;
using Pagoda.Lua;
using UIUtil;

/// <summary>
/// The screen and material effects scripts reach: the camera effect base PostEffectBase, the
/// radial blur that extends it, and UIUtil.RawImageUVGo. The other effect components are set
/// up in scenes and templates only.
/// </summary>
public static class EffectExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.Class<PostEffectBase>()
            .Method("CreateMat", nameof(PostEffectBase.CreateMat))
            .Property("shader")
            .Property("_Material", readOnly: true);
        r.Class<RadialBlurEffect>()
            .Method("DoBlur", (RadialBlurEffect e, RenderTexture source, RenderTexture? destination) => e.DoBlur(source, destination))
            .Properties("blurFactor", "lerpFactor", "downSampleFactor", "blurCenter");
        r.Class<RawImageUVGo>(module: "UIUtil").Properties("Speed", "IsStop");
    }
}
