namespace Tether.Engine.Mathematics;

/// <summary>
/// How far apart two colours look, to a normal eye and to colour-blind ones. Colours are read as sRGB
/// (what the screen shows for them); distances are CIEDE2000 in L*a*b* under D65; colour blindness is
/// simulated with the matrices of Machado, Oliveira and Fernandes (2009) at full severity, applied to
/// linear RGB.
/// </summary>
public static class ColorScience
{
    public static readonly ColorVision[] AllVisions = [ColorVision.Normal, ColorVision.Protanopia, ColorVision.Deuteranopia, ColorVision.Tritanopia];

    // Rows of the severity 1.0 matrices, linear RGB in, linear RGB out.
    private static readonly double[] Protan = [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998];
    private static readonly double[] Deutan = [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881];
    private static readonly double[] Tritan = [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900];

    private const double WhiteX = 0.95047;
    private const double WhiteY = 1.0;
    private const double WhiteZ = 1.08883;

    public static double SrgbToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double LinearToSrgb(double c)
    {
        c = Math.Clamp(c, 0.0, 1.0);
        return c <= 0.0031308 ? c * 12.92 : (1.055 * Math.Pow(c, 1.0 / 2.4)) - 0.055;
    }

    /// <summary>The colour as a viewer with <paramref name="vision"/> sees it, still as sRGB (alpha kept).</summary>
    public static Color Simulate(Color color, ColorVision vision)
    {
        var m = vision switch
        {
            ColorVision.Protanopia => Protan,
            ColorVision.Deuteranopia => Deutan,
            ColorVision.Tritanopia => Tritan,
            _ => null,
        };
        if (m is null)
        {
            return color;
        }

        var r = SrgbToLinear(Math.Clamp(color.R, 0f, 1f));
        var g = SrgbToLinear(Math.Clamp(color.G, 0f, 1f));
        var b = SrgbToLinear(Math.Clamp(color.B, 0f, 1f));
        return new Color(
            (float)LinearToSrgb((m[0] * r) + (m[1] * g) + (m[2] * b)),
            (float)LinearToSrgb((m[3] * r) + (m[4] * g) + (m[5] * b)),
            (float)LinearToSrgb((m[6] * r) + (m[7] * g) + (m[8] * b)),
            color.A);
    }

    /// <summary>An sRGB colour (components clamped to 0..1, alpha ignored) in L*a*b*.</summary>
    public static LabColor ToLab(Color color)
    {
        var r = SrgbToLinear(Math.Clamp(color.R, 0f, 1f));
        var g = SrgbToLinear(Math.Clamp(color.G, 0f, 1f));
        var b = SrgbToLinear(Math.Clamp(color.B, 0f, 1f));
        var x = ((0.4124564 * r) + (0.3575761 * g) + (0.1804375 * b)) / WhiteX;
        var y = ((0.2126729 * r) + (0.7151522 * g) + (0.0721750 * b)) / WhiteY;
        var z = ((0.0193339 * r) + (0.1191920 * g) + (0.9503041 * b)) / WhiteZ;
        var fx = LabF(x);
        var fy = LabF(y);
        var fz = LabF(z);
        return new LabColor((116.0 * fy) - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }

    /// <summary>The L*a*b* colour back in sRGB; out-of-gamut components are clamped.</summary>
    public static Color FromLab(LabColor lab)
    {
        var fy = (lab.L + 16.0) / 116.0;
        var fx = fy + (lab.A / 500.0);
        var fz = fy - (lab.B / 200.0);
        var x = LabFInverse(fx) * WhiteX;
        var y = LabFInverse(fy) * WhiteY;
        var z = LabFInverse(fz) * WhiteZ;
        var r = (3.2404542 * x) - (1.5371385 * y) - (0.4985314 * z);
        var g = (-0.9692660 * x) + (1.8760108 * y) + (0.0415560 * z);
        var b = (0.0556434 * x) - (0.2040259 * y) + (1.0572252 * z);
        return new Color((float)LinearToSrgb(r), (float)LinearToSrgb(g), (float)LinearToSrgb(b));
    }

    /// <summary>CIEDE2000 colour difference of two sRGB colours as a viewer with <paramref name="vision"/> sees them.</summary>
    public static double Distance(Color a, Color b, ColorVision vision = ColorVision.Normal) =>
        DeltaE2000(ToLab(Simulate(a, vision)), ToLab(Simulate(b, vision)));

    /// <summary>
    /// The two colours of <paramref name="colors"/> that look closest, to any of the <see cref="AllVisions"/>,
    /// and how far apart they are then; First is -1 (and the distance infinite) for fewer than two colours.
    /// </summary>
    public static (double Distance, int First, int Second, ColorVision Vision) ClosestPair(IReadOnlyList<Color> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var best = (Distance: double.PositiveInfinity, First: -1, Second: -1, Vision: ColorVision.Normal);
        foreach (var vision in AllVisions)
        {
            var labs = new LabColor[colors.Count];
            for (var i = 0; i < labs.Length; i++)
            {
                labs[i] = ToLab(Simulate(colors[i], vision));
            }

            for (var i = 0; i < labs.Length; i++)
            {
                for (var j = i + 1; j < labs.Length; j++)
                {
                    var distance = DeltaE2000(labs[i], labs[j]);
                    if (distance < best.Distance)
                    {
                        best = (distance, i, j, vision);
                    }
                }
            }
        }

        return best;
    }

    /// <summary>The CIEDE2000 colour difference (Sharma, Wu and Dalal's formulation, kL = kC = kH = 1).</summary>
    public static double DeltaE2000(LabColor first, LabColor second)
    {
        var (l1, a1, b1) = (first.L, first.A, first.B);
        var (l2, a2, b2) = (second.L, second.A, second.B);
        var cBar = (Math.Sqrt((a1 * a1) + (b1 * b1)) + Math.Sqrt((a2 * a2) + (b2 * b2))) / 2.0;
        var cBar7 = Math.Pow(cBar, 7);
        var g = 0.5 * (1.0 - Math.Sqrt(cBar7 / (cBar7 + Pow25To7)));
        var a1p = (1.0 + g) * a1;
        var a2p = (1.0 + g) * a2;
        var c1p = Math.Sqrt((a1p * a1p) + (b1 * b1));
        var c2p = Math.Sqrt((a2p * a2p) + (b2 * b2));
        var h1p = HueDegrees(b1, a1p);
        var h2p = HueDegrees(b2, a2p);

        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        var dhp = 0.0;
        if (c1p * c2p != 0.0)
        {
            dhp = h2p - h1p;
            if (dhp > 180.0)
            {
                dhp -= 360.0;
            }
            else if (dhp < -180.0)
            {
                dhp += 360.0;
            }
        }

        var dHp = 2.0 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(dhp / 2.0));

        var lBarP = (l1 + l2) / 2.0;
        var cBarP = (c1p + c2p) / 2.0;
        double hBarP;
        if (c1p * c2p == 0.0)
        {
            hBarP = h1p + h2p;
        }
        else if (Math.Abs(h1p - h2p) <= 180.0)
        {
            hBarP = (h1p + h2p) / 2.0;
        }
        else
        {
            hBarP = h1p + h2p < 360.0 ? (h1p + h2p + 360.0) / 2.0 : (h1p + h2p - 360.0) / 2.0;
        }

        var t = 1.0
            - (0.17 * Math.Cos(Radians(hBarP - 30.0)))
            + (0.24 * Math.Cos(Radians(2.0 * hBarP)))
            + (0.32 * Math.Cos(Radians((3.0 * hBarP) + 6.0)))
            - (0.20 * Math.Cos(Radians((4.0 * hBarP) - 63.0)));
        var dTheta = 30.0 * Math.Exp(-Math.Pow((hBarP - 275.0) / 25.0, 2));
        var cBarP7 = Math.Pow(cBarP, 7);
        var rc = 2.0 * Math.Sqrt(cBarP7 / (cBarP7 + Pow25To7));
        var lOffset = (lBarP - 50.0) * (lBarP - 50.0);
        var sl = 1.0 + (0.015 * lOffset / Math.Sqrt(20.0 + lOffset));
        var sc = 1.0 + (0.045 * cBarP);
        var sh = 1.0 + (0.015 * cBarP * t);
        var rt = -Math.Sin(Radians(2.0 * dTheta)) * rc;
        var dl = dLp / sl;
        var dc = dCp / sc;
        var dh = dHp / sh;
        return Math.Sqrt((dl * dl) + (dc * dc) + (dh * dh) + (rt * dc * dh));
    }

    private const double Pow25To7 = 6103515625.0;

    private static double LabF(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : ((24389.0 / 27.0 * t) + 16.0) / 116.0;

    private static double LabFInverse(double f) => f * f * f > 216.0 / 24389.0 ? f * f * f : ((116.0 * f) - 16.0) * 27.0 / 24389.0;

    private static double HueDegrees(double b, double a)
    {
        if (a == 0.0 && b == 0.0)
        {
            return 0.0;
        }

        var h = Math.Atan2(b, a) * 180.0 / Math.PI;
        return h < 0.0 ? h + 360.0 : h;
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180.0;
}
