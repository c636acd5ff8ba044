using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.UI;

/// <summary>
/// The gray switch of images and raw images: one gray material shared by the run
/// (<see cref="grayMat"/>, empty until first loaded) or the default UI material. The material
/// comes from its bundle through the resource facade, whose completion runs before the load
/// returns; an image destroyed meanwhile is left alone. Main thread.
/// </summary>
public static class UIExtend
{
    private sealed class RunState { public Material? GrayMat; }

    /// <summary>The cached gray material of the run.</summary>
    public static Material? grayMat
    {
        get => EngineRuntime.Current.GetService<RunState>().GrayMat;
        set => EngineRuntime.Current.GetService<RunState>().GrayMat = value;
    }

    public static void SetGray(this Image img, bool isGray, string? matPath) => SetGrayOf(img, isGray, matPath);
    public static void SetGray(this RawImage img, bool isGray, string? matPath) => SetGrayOf(img, isGray, matPath);
    public static void DoGrayShader(this Image img, bool isGray, string? matPath) => DoGrayShaderOf(img, isGray, matPath);
    public static void DoGrayShader(this RawImage img, bool isGray, string? matPath) => DoGrayShaderOf(img, isGray, matPath);
    public static void DoGrayShaderPass(this Image img, bool isGray, string? matPath) => DoGrayShaderPassOf(img, isGray, matPath);
    public static void DoGrayShaderPass(this RawImage img, bool isGray, string? matPath) => DoGrayShaderPassOf(img, isGray, matPath);

    /// <summary>Gray from the cache (loaded and cached on first need), or back to the default material.</summary>
    private static void SetGrayOf(MaskableGraphic img, bool isGray, string? matPath)
    {
        var cached = grayMat;
        if (cached != null && !cached.IsDestroyed)
        {
            img.Material = isGray ? cached : null;
            return;
        }
        if (!isGray)
        {
            img.Material = null;
            return;
        }
        UI3DLogic.LoadGrayMaterial(matPath, mat =>
        {
            grayMat = mat;
            if (!img.IsDestroyed) img.Material = mat;
        });
    }

    /// <summary>Gray from a fresh load every time (the cache is neither read nor written), or the default material.</summary>
    private static void DoGrayShaderOf(MaskableGraphic img, bool isGray, string? matPath)
    {
        if (!isGray)
        {
            img.Material = null;
            return;
        }
        UI3DLogic.LoadGrayMaterial(matPath, mat =>
        {
            if (!img.IsDestroyed) img.Material = mat;
        });
    }

    /// <summary>Loads, caches and sets the gray material, whatever <paramref name="isGray"/> says.</summary>
    private static void DoGrayShaderPassOf(MaskableGraphic img, bool isGray, string? matPath) =>
        UI3DLogic.LoadGrayMaterial(matPath, mat =>
        {
            grayMat = mat;
            if (!img.IsDestroyed) img.Material = mat;
        });
}
