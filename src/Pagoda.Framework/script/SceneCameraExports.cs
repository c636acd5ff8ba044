using Pagoda.Lua;

/// <summary>The 3D scene camera scripts configure: Scene3dController with its fields and callbacks.</summary>
public static class SceneCameraExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.Delegate<Action>();
        r.Class<Scene3dController>()
            .Method("ConvertScreenPointToUILocalPosition", "ConvertScreenPointToUILocalPosition")
            .Properties("focusTrans", "sceneCamera", "v3ResetSpeed", "v3MoveSpeed", "boundaryOffsetX", "OnStart", "OnMoved");
    }
}
