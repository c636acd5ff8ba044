/*
 * Carries a selectable's five state tints with their shared multiplier and fade time as one
 * mutable value, so assigning it copies all seven settings. Equality, the operators and the hash
 * all go through the same seven properties. `Button` reads the fade time to decide how long a
 * submit keeps its pressed look.
 */
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Controls;

/// <summary>The tint of a selectable's target graphic in each state, and how fast it changes.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor { get; set; }
    public Color HighlightedColor { get; set; }
    public Color PressedColor { get; set; }
    public Color SelectedColor { get; set; }
    public Color DisabledColor { get; set; }

    /// <summary>Multiplies every state colour (values above 1 brighten).</summary>
    public float ColorMultiplier { get; set; }

    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration { get; set; }

    /// <summary>
    /// Builds a fresh value on each read, so editing the result leaves later reads unchanged. Start
    /// from this rather than `default(ColorBlock)`, whose zero multiplier would turn every tint to
    /// zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// `Equals` on the floats treats NaN as equal to NaN, which `==` would not.
    /// </summary>
    public readonly bool Equals(ColorBlock o) =>
        NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor && PressedColor == o.PressedColor &&
        SelectedColor == o.SelectedColor && DisabledColor == o.DisabledColor && ColorMultiplier.Equals(o.ColorMultiplier) &&
        FadeDuration.Equals(o.FadeDuration);

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    /// <summary>
    /// Must combine only what `Equals` compares, so equal blocks hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
