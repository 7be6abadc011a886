using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tether.Desktop.Rendering;

/// <summary>
/// Compiles the drawing code on a worker while the window opens, so the first frame runs it instead of
/// waiting for the compiler method by method. Nothing is called: the code only becomes ready sooner.
/// </summary>
internal static class DrawingWarmUp
{
    public static void Start()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "drawing warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Run()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(DrawingWarmUp).Assembly.GetTypes())
        {
            if (type.Namespace != typeof(DrawingWarmUp).Namespace || type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // A method that cannot be made ready ahead is simply compiled at its first call.
                }
            }
        }
    }
}
