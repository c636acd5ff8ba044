using Pagoda.Engine.Assets;
using Pagoda.Lua;

/// <summary>
/// The 3D model view for scripts: UI3DModel with its load, placement and camera members, and
/// the gray switch (SetGray, DoGrayShader, DoGrayShaderPass) as functions of every image and
/// raw image. Runs after <see cref="UIExports"/>, which registers the images.
/// </summary>
public static class ModelViewExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.Class<UI3DModel>()
            .Methods("SetModel", "SetPos", "SetModelObj")
            .Properties("ModelABName", "ModelPos", "ModelRotation", "IsCanDray", "IsInitAnim", "IsUIEffect", "CameraSize",
                "modelTran", "rtCamera", "ModelName")
            .Property("rectTransform", readOnly: true);
        EngineExports.AttachExtensions(r, typeof(UIExtend));
    }
}
