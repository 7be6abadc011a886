namespace Tether.Engine.Scenes;

/// <summary>The ids a value being read may refer to: those of its own file, and "instance/inner" below them.</summary>
internal interface IReferenceScope
{
    /// <summary>An <see cref="ObjectInfo"/> or <see cref="ComponentInfo"/>, or null with the reason.</summary>
    object? Find(string path, out string problem);
}
