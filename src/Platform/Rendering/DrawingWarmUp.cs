using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tether.Platform.Rendering;

/// <summary>
/// Compiles the drawing code on a worker while the window opens, so the first frame runs it instead of
/// waiting for the compiler method by method. Nothing is called: the code only becomes ready sooner.
/// It readies the platform's drawing and, for each of <c>alsoLike</c>, every type of that type's
/// assembly and namespace (a game's own painters).
/// </summary>
internal static class DrawingWarmUp
{
    public static void Start(params Type[] alsoLike)
    {
        Type[] anchors = [typeof(DrawingWarmUp), .. alsoLike];
        var worker = new Thread(() => Run(anchors)) { IsBackground = true, Name = "drawing warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Run(Type[] anchors)
    {
        foreach (var anchor in anchors)
        {
            Ready(anchor);
        }
    }

    private static void Ready(Type anchor)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in anchor.Assembly.GetTypes())
        {
            if (type.Namespace != anchor.Namespace || type.ContainsGenericParameters)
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
