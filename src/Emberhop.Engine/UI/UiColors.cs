namespace Emberhop.Engine.UI;

/// <summary>Colour checks for readable UI: text should reach a contrast of 4.5:1 against what is behind it.</summary>
public static class UiColors
{
    /// <summary>The contrast readable body text needs.</summary>
    public const float MinimumTextContrast = 4.5f;

    /// <summary>Relative luminance of an sRGB colour, 0 (black) to 1 (white); alpha is ignored.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>
    /// Contrast ratio of <paramref name="foreground"/> over <paramref name="background"/>, 1 to 21. A
    /// translucent foreground is first blended over the (opaque) background.
    /// </summary>
    public static float ContrastRatio(Color foreground, Color background)
    {
        float a = Math.Clamp(foreground.A, 0f, 1f);
        var fg = new Color(
            foreground.R * a + background.R * (1 - a),
            foreground.G * a + background.G * (1 - a),
            foreground.B * a + background.B * (1 - a));
        float l1 = Luminance(fg), l2 = Luminance(background);
        if (l1 < l2) (l1, l2) = (l2, l1);
        return (l1 + 0.05f) / (l2 + 0.05f);
    }

    private static float Linear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
