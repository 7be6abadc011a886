namespace Tether.Platform.Input;

/// <summary>A source of raw input, read once at the start of each frame: the real devices or a script.</summary>
internal interface IInputDevice
{
    /// <param name="frame">Number of the frame being read, from 0.</param>
    InputFrame Read(long frame);

    /// <summary>Adds the paths of files dropped on the window since the last call; most frames, none.</summary>
    void TakeDroppedFiles(List<string> into)
    {
    }
}
