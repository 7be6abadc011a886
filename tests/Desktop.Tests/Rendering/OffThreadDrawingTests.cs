using System.Reflection;
using System.Reflection.Emit;
using Tether.Look.Rendering;
using Tether.Platform.Audio;
using Tether.Platform.Rendering;
using Tether.Platform.Window;

namespace Tether.Desktop.Tests.Rendering;

/// <summary>
/// The OpenGL context belongs to the main thread, and raylib's drawing, window and texture calls touch
/// it. Work done on other threads while the window opens (the drawing warm-up, the font's rasterising,
/// the icon, the music) must make none of them. The warm-up compiles code without calling it, but the
/// compiler may run the static constructors of the types it compiles, so those count too. This reads
/// the compiled code of each of those entry points and of everything of ours it calls, and lists the
/// raylib functions it can reach.
/// </summary>
public sealed class OffThreadDrawingTests
{
    // Image and font functions that work on memory alone, with no context.
    private static readonly HashSet<string> ContextFree = ["LoadFontData", "GenImageFontAtlas", "ImageMipmaps"];

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(static f => (OpCode)f.GetValue(null)!)
        .ToDictionary(static o => o.Value);

    public static TheoryData<string> Workers() => ["drawing warm-up", "static constructors of the warmed drawing code", "font rasterising", "window icon", "music loop", "music stream callback", "engine start", "content reading", "settings reading"];

    [Theory]
    [MemberData(nameof(Workers))]
    public void Work_off_the_main_thread_calls_no_raylib_function_that_touches_the_context(string worker)
    {
        var reached = RaylibCallsFrom(EntryPoints(worker));
        Assert.True(reached.Count > 0 || worker != "font rasterising", "the scan found not even the font's own raylib calls: it reads nothing");
        Assert.Empty(reached.Where(static call => !ContextFree.Contains(call.Function)).Select(static call => $"{call.Function} (from {call.Caller})"));
    }

    [Fact]
    public void The_engine_and_the_game_it_starts_cannot_call_raylib_at_all()
    {
        // The engine's start runs the game's marked methods by reflection, which the scan cannot follow;
        // they cannot reach raylib, since neither the engine nor the game links it.
        foreach (var assembly in new[] { typeof(Tether.Engine.Runtime.EngineRuntime).Assembly, typeof(Common.GameManager).Assembly })
        {
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), static name => name.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void The_scan_sees_a_context_call_where_there_is_one()
    {
        // The renderer's frame draws; the scan must find it doing so, or its silence above means nothing.
        var reached = RaylibCallsFrom([typeof(SceneRenderer).GetMethod(nameof(SceneRenderer.Step), BindingFlags.Public | BindingFlags.Instance)!]);
        Assert.Contains(reached, static call => call.Function == "BeginMode3D");
        Assert.Contains(reached, static call => call.Function is "DrawMesh" or "DrawMeshInstanced");
    }

    private static IEnumerable<MethodBase> EntryPoints(string worker)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        MethodBase Method(Type type, string name) => type.GetMethod(name, all) ?? throw new InvalidOperationException($"{type.Name}.{name} is gone: update this test");
        return worker switch
        {
            "drawing warm-up" => typeof(DrawingWarmUp).GetMethods(all),
            "static constructors of the warmed drawing code" => new[] { typeof(DrawingWarmUp), typeof(SceneRenderer) }
                .SelectMany(static anchor => anchor.Assembly.GetTypes().Where(t => t.Namespace == anchor.Namespace))
                .Select(static t => t.TypeInitializer).OfType<MethodBase>(),
            "font rasterising" => [Method(typeof(FontRaster), "Rasterise")],
            "window icon" => [Method(typeof(DesktopWindow), "DrawIcon")],
            "music loop" => [Method(typeof(MusicPlayer), "Make")],
            "engine start" => [Method(typeof(Tether.Engine.Runtime.EngineRuntime), nameof(Tether.Engine.Runtime.EngineRuntime.Start))],
            "content reading" => [Method(typeof(GameLauncher), "ReadProblem")],
            "settings reading" => [Method(typeof(Tether.Desktop.Settings.SettingsReader), nameof(Tether.Desktop.Settings.SettingsReader.Read))],
            _ => [Method(typeof(MusicPlayer), "Pull")],
        };
    }

    private static List<(string Function, string Caller)> RaylibCallsFrom(IEnumerable<MethodBase> entries)
    {
        var found = new List<(string, string)>();
        var seen = new HashSet<MethodBase>();
        var pending = new Stack<MethodBase>(entries);
        while (pending.TryPop(out var method))
        {
            if (!seen.Add(method))
            {
                continue;
            }

            foreach (var callee in Callees(method))
            {
                var owner = callee.DeclaringType;
                if (owner?.Namespace == "Raylib_cs" && owner.Name is "Raylib" or "Rlgl" && !callee.IsConstructor)
                {
                    found.Add((callee.Name, $"{method.DeclaringType?.Name}.{method.Name}"));
                }
                else if (owner?.Namespace != "Raylib_cs" && owner?.Assembly.GetName().Name?.StartsWith("Tether.", StringComparison.Ordinal) == true)
                {
                    pending.Push(callee);
                    if (owner.TypeInitializer is { } initializer)
                    {
                        pending.Push(initializer);
                    }
                }
            }
        }

        return found;
    }

    // Every method a body calls, creates a delegate of, or constructs with.
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        var generic = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodGeneric = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            var value = (short)il[at++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var code = OpCodesByValue[value];
            var size = code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
                _ => 4,
            };
            if (code.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try
                {
                    callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), generic, methodGeneric);
                }
                catch (ArgumentException)
                {
                }

                if (callee is not null)
                {
                    yield return callee;
                }
            }

            at += size;
        }
    }
}
