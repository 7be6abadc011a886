using Tether.Sdk.Analytics;

namespace Tether.Desktop.Settings;

/// <summary>Everything the settings file and the environment hold for one run, read together.</summary>
internal sealed record ProgramSettings(DesktopSettings Desktop, AnalyticsSettings Analytics);
