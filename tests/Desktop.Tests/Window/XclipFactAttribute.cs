namespace Tether.Desktop.Tests.Window;

/// <summary>A window test that also puts text on the display's clipboard with xclip: skipped, saying why, where one is missing.</summary>
public sealed class XclipFactAttribute : FactAttribute
{
    public XclipFactAttribute()
    {
        var xdotool = new XdotoolFactAttribute();
        if (xdotool.Skip is not null)
        {
            Skip = xdotool.Skip;
        }
        else if (Program is null)
        {
            Skip = "xclip is not installed (apt-get install xclip); nothing can be put on the test display's clipboard.";
        }
    }

    public static string? Program { get; } = new[] { "/usr/bin/xclip", "/usr/local/bin/xclip" }.FirstOrDefault(File.Exists);
}
