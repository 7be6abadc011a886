using Tether.Engine;
using Tether.Engine.Mathematics;

namespace Tether.Look.Rendering;

/// <summary>
/// Reads what a bulb's glow says and, in colour-blind mode, swaps the pure red and green the game uses
/// for a pair that red-green deficient eyes tell apart (Okabe-Ito vermillion and bluish green).
/// </summary>
internal static class Palette
{
    public static readonly Color SafeCorrect = new(0f, 0x9E / 255f, 0x73 / 255f);

    public static readonly Color SafeIncorrect = new(0xD5 / 255f, 0x5E / 255f, 0f);

    /// <summary>
    /// Correct for a clearly green colour, Incorrect for a clearly red one, None for anything else
    /// (dark, white, yellow, blue ...); the safe colours read as what they replace.
    /// </summary>
    public static TableBlockState Classify(Color color)
    {
        if (color.A <= 0.05f)
        {
            return TableBlockState.None;
        }

        if (color.G >= 0.3f && color.R <= color.G * 0.6f && color.B <= color.G * 0.85f)
        {
            return TableBlockState.Correct;
        }

        if (color.R >= 0.3f && color.G <= color.R * 0.6f && color.B <= color.R * 0.45f)
        {
            return TableBlockState.Incorrect;
        }

        return TableBlockState.None;
    }

    /// <summary>The colour to show: unchanged normally; the safe pair for state colours in colour-blind mode.</summary>
    public static Color ForDisplay(Color color, bool colorBlind)
    {
        if (!colorBlind)
        {
            return color;
        }

        return Classify(color) switch
        {
            TableBlockState.Correct => SafeCorrect with { A = color.A },
            TableBlockState.Incorrect => SafeIncorrect with { A = color.A },
            _ => color,
        };
    }
}
