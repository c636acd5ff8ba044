namespace Pagoda.Engine.UI;

/// <summary>Where a canvas is drawn. Screen-space modes draw over the cameras; world space is reserved.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
