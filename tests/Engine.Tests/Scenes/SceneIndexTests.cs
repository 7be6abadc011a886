using System.Runtime.InteropServices;

namespace Tether.Engine.Tests.Scenes;

/// <summary>The content's scene index, asked while another thread reads a scene of the same content.</summary>
public sealed class SceneIndexTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-index-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Asking_whether_a_scene_is_there_never_waits_for_a_scene_being_read()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A scene file that is a pipe: reading it waits until the test writes into it, as long as the test likes.
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        var slow = Path.Combine(_folder, "scenes", "Slow.json");
        Assert.Equal(0, MakeFifo(slow, 0x180));
        File.WriteAllText(Path.Combine(_folder, "scenes", "Other.json"), """{ "objects": [] }""");
        var content = new ContentLibrary(_folder, SceneContent.Types);

        // Held open for writing (and reading, so that opening it does not wait): the read gets the file
        // at once, then waits for its text.
        var pipe = new FileStream(slow, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        var reading = Task.Run(() => content.ReadScene("Slow"));
        try
        {
            Assert.True(SpinWait.SpinUntil(() => OpenedTimes(slow) >= 2, TimeSpan.FromSeconds(10)), "the read never opened the scene file");
            var asked = Task.Run(() => (content.HasScene("Other"), content.HasScene("Slow"), content.HasScene("Missing")));
            Assert.True(await Task.WhenAny(asked, Task.Delay(TimeSpan.FromSeconds(5))) == asked, "asking for a scene waited for the read");
            Assert.Equal((true, true, false), await asked);
            Assert.False(reading.IsCompleted);
        }
        finally
        {
            pipe.Write("""{ "objects": [{ "id": "late" }] }"""u8);
            pipe.Dispose();
        }

        Assert.Equal("Slow", (await reading.WaitAsync(TimeSpan.FromSeconds(10))).Name);
    }

    // How many of this process's open files are that file.
    private static int OpenedTimes(string path) =>
        Directory.EnumerateFiles("/proc/self/fd").Count(fd => string.Equals(new FileInfo(fd).LinkTarget, path, StringComparison.Ordinal));

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
