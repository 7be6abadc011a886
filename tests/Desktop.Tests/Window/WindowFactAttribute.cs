namespace Tether.Desktop.Tests.Window;

/// <summary>A test of the real window: skipped, saying why, only where Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbDisplay.Program is null)
        {
            Skip = XvfbDisplay.NotInstalled;
        }
    }
}
