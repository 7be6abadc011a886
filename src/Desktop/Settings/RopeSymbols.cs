namespace Tether.Desktop.Settings;

/// <summary>When the ropes, their tables and their items wear symbols beside their colours.</summary>
internal enum RopeSymbols
{
    /// <summary>In levels of more than four ropes, where colours alone crowd.</summary>
    Auto,
    On,
    Off,
}
