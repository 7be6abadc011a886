namespace Tether.Engine.Mathematics;

/// <summary>How a viewer sees colour: normally, or with one of the three complete dichromacies.</summary>
public enum ColorVision
{
    Normal = 0,

    /// <summary>No long-wavelength (red) cones.</summary>
    Protanopia = 1,

    /// <summary>No medium-wavelength (green) cones.</summary>
    Deuteranopia = 2,

    /// <summary>No short-wavelength (blue) cones.</summary>
    Tritanopia = 3,
}
