namespace Pagoda.Engine.Render;

/// <summary>
/// A behaviour on a camera's object that post-processes the camera's picture. When any is
/// enabled the camera draws into a temporary target, then each effect in component order gets
/// <see cref="OnImageRendered"/> with the picture so far and where to write it: a temporary
/// target for the next effect, or the camera's own target (null: the screen) for the last one.
/// An effect must write every pixel of <paramref name="destination"/>, usually with
/// <see cref="RenderTexture.Copy(Assets.Texture?, RenderTexture?, Assets.Material?, int)"/>.
/// </summary>
public interface IImageEffect
{
    void OnImageRendered(RenderTexture source, RenderTexture? destination);
}
