#:project ../src/Desktop/Tether.Desktop.csproj
#:property PublishAot=false

// Writes the game's icon into the folder named on the command line, from the same drawing the window
// shows, so the desktop's icon and the window's never drift apart: tether-SIZE.png for the Linux desktop,
// tether.ico (the same PNG images in one file) for the Windows program and Tether.icns for the macOS app.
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

// An Apple icon file: "icns" and the file's length, then one chunk per image, each a four-letter type
// that says its size and its length (header included), holding a PNG image. Retina types (ic11 to ic14)
// hold twice the pixels of the size they stand for. Lengths are big-endian.
(string Type, int Pixels)[] icnsChunks =
[
    ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
];
var drawn = images.ToDictionary(static i => i.Size, static i => i.Png);
var chunks = new MemoryStream();
foreach (var (type, pixels) in icnsChunks)
{
    if (!drawn.TryGetValue(pixels, out var png))
    {
        png = PngFile.Encode(pixels, pixels, GameIcon.Draw(pixels));
        drawn[pixels] = png;
    }

    chunks.Write(System.Text.Encoding.ASCII.GetBytes(type));
    BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
    chunks.Write(word);
    chunks.Write(png);
}

var icns = new MemoryStream();
icns.Write("icns"u8);
BinaryPrimitives.WriteInt32BigEndian(word, 8 + (int)chunks.Length);
icns.Write(word);
chunks.Position = 0;
chunks.CopyTo(icns);
File.WriteAllBytes(Path.Combine(args[0], "Tether.icns"), icns.ToArray());
Console.WriteLine($"{images.Count} PNG files, tether.ico and Tether.icns in {args[0]}");
return 0;
