namespace Tether.Desktop.Tests.Window;

/// <summary>A table of tests of the real window: skipped, saying why, only where Xvfb is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XvfbDisplay.Program is null)
        {
            Skip = XvfbDisplay.NotInstalled;
        }
    }
}
