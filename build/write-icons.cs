#:project ../src/Desktop/Tether.Desktop.csproj
#:property PublishAot=false

// Writes the game's icon as tether-SIZE.png files into the folder named on the command line, from the
// same drawing the window shows, so the desktop's icon and the window's never drift apart.
using Tether.Desktop.Window;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run build/write-icons.cs -- DIR");
    return 1;
}

Directory.CreateDirectory(args[0]);
foreach (var size in GameIcon.Sizes)
{
    var path = Path.Combine(args[0], $"tether-{size}.png");
    File.WriteAllBytes(path, PngFile.Encode(size, size, GameIcon.Draw(size)));
    Console.WriteLine(path);
}

return 0;
