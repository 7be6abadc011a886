#:project ../src/Desktop/Tether.Desktop.csproj
#:property PublishAot=false

// Writes the game's icon into the folder named on the command line, from the same drawing the window
// shows, so the desktop's icon and the window's never drift apart: tether-SIZE.png for the Linux desktop
// and tether.ico (the same PNG images in one file) for the Windows program.
using System.Buffers.Binary;
using Tether.Desktop.Window;
using Tether.Platform.Window;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run build/write-icons.cs -- DIR");
    return 1;
}

Directory.CreateDirectory(args[0]);
var images = new List<(int Size, byte[] Png)>();
foreach (var size in GameIcon.Sizes)
{
    var png = PngFile.Encode(size, size, GameIcon.Draw(size));
    images.Add((size, png));
    File.WriteAllBytes(Path.Combine(args[0], $"tether-{size}.png"), png);
}

// An icon file: a header, one 16-byte entry per image, then the images. Entries may hold PNG data as it
// is; a width or height of 256 is written as 0.
var ico = new MemoryStream();
var word = new byte[4];
void Write16(int value)
{
    BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)value);
    ico.Write(word, 0, 2);
}

void Write32(int value)
{
    BinaryPrimitives.WriteInt32LittleEndian(word, value);
    ico.Write(word, 0, 4);
}

Write16(0);
Write16(1);
Write16(images.Count);
var offset = 6 + (16 * images.Count);
foreach (var (size, png) in images)
{
    ico.WriteByte((byte)(size >= 256 ? 0 : size));
    ico.WriteByte((byte)(size >= 256 ? 0 : size));
    ico.WriteByte(0); // no palette
    ico.WriteByte(0);
    Write16(1); // colour planes
    Write16(32); // bits per pixel
    Write32(png.Length);
    Write32(offset);
    offset += png.Length;
}

foreach (var (_, png) in images)
{
    ico.Write(png);
}

File.WriteAllBytes(Path.Combine(args[0], "tether.ico"), ico.ToArray());
Console.WriteLine($"{images.Count} PNG files and tether.ico in {args[0]}");
return 0;
