namespace Tether.Desktop.Tests.Window;

/// <summary>A window test that sends real X events with xdotool: skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (XvfbDisplay.Program is null)
        {
            Skip = XvfbDisplay.NotInstalled;
        }
        else if (Program is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool); no real events can be sent to the window.";
        }
    }

    public static string? Program { get; } = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
}
