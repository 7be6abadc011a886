using System.Numerics;

namespace Tether.Desktop.Editor;

/// <summary>One frame of the editor's input, from the mouse and keyboard or from a script.</summary>
internal sealed class EditorInput
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Pointer { get; set; }

    public bool Down { get; set; }

    public bool Pressed { get; set; }

    public bool Released { get; set; }

    /// <summary>A scripted click lets go on the next frame.</summary>
    public bool ReleaseNext { get; set; }

    public bool Quit { get; set; }

    /// <summary>Keys pressed this frame by name, with their chord: "t", "delete", "ctrl+z", "ctrl+shift+z".</summary>
    public List<string> Keys { get; } = [];
}
