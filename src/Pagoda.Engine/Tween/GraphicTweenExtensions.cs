using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tween;

/// <summary>Colour and alpha tweens of canvas graphics; the graphic is the target.</summary>
public static class GraphicTweenExtensions
{
    public static Tweener<Color> DoColor(this Graphic g, Color endValue, float duration) =>
        Tweens.ToColor(() => g.Color, c => g.Color = c, endValue, duration).SetTarget(g);

    /// <summary>Tweens the alpha of <see cref="Graphic.Color"/>; red, green and blue stay.</summary>
    public static Tweener<float> DoFade(this Graphic g, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => g.Color, c => g.Color = c, endAlpha, duration).SetTarget(g);
}
