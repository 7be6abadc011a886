namespace Tether.Engine.Mathematics;

/// <summary>A colour in CIE L*a*b* (D65 white): L from 0 (black) to 100 (white), a green to red, b blue to yellow.</summary>
public readonly record struct LabColor(double L, double A, double B);
