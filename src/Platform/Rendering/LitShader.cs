using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Tether.Platform.Rendering;

/// <summary>
/// The one shader every lit object is drawn with: soft sky and ground ambient, a sun, up to
/// <see cref="MaxLights"/> point lights with distance falloff, per-object emission and highlight, and a
/// fade into the background with distance. Uniforms are set from fixed buffers, so a frame allocates
/// nothing; per-object values are only sent when they change.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 16;

    private readonly Vector4[] _lightPositions = new Vector4[MaxLights];
    private readonly Vector4[] _lightColors = new Vector4[MaxLights];
    private readonly int _viewPos;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _skyColor;
    private readonly int _groundColor;
    private readonly int _lightCount;
    private readonly int _lightPosRange;
    private readonly int _lightColor;
    private readonly int _emission;
    private readonly int _surface;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private Vector4 _lastEmission = new(float.NaN);
    private Vector4 _lastSurface = new(float.NaN);
    private int _count;

    private LitShader(Shader shader)
    {
        Shader = shader;
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _skyColor = Raylib.GetShaderLocation(shader, "skyColor");
        _groundColor = Raylib.GetShaderLocation(shader, "groundColor");
        _lightCount = Raylib.GetShaderLocation(shader, "lightCount");
        _lightPosRange = Raylib.GetShaderLocation(shader, "lightPosRange");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _surface = Raylib.GetShaderLocation(shader, "surface");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>True when the driver compiled it; otherwise raylib's default shader stands in, unlit.</summary>
    public bool IsValid => Raylib.IsShaderValid(Shader) && _emission >= 0;

    public static LitShader Load() => new(Raylib.LoadShaderFromMemory(ReadSource("lit.vs"), ReadSource("lit.fs")));

    /// <summary>
    /// The same lighting for copies of one mesh drawn together, each with its world matrix as an
    /// attribute; raylib's instanced draw feeds that attribute at the model matrix's location.
    /// </summary>
    public static LitShader LoadInstanced()
    {
        var shader = Raylib.LoadShaderFromMemory(ReadSource("lit_instanced.vs"), ReadSource("lit.fs"));
        if (Raylib.IsShaderValid(shader))
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        return new LitShader(shader);
    }

    public void SetCamera(Vector3 position) => Raylib.SetShaderValue(Shader, _viewPos, position, ShaderUniformDataType.Vec3);

    public void SetSun(Vector3 direction, Vector3 color, Vector3 sky, Vector3 ground)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyColor, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundColor, ground, ShaderUniformDataType.Vec3);
    }

    public void SetFog(Vector3 color, float start, float end)
    {
        Raylib.SetShaderValue(Shader, _fogColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
    }

    public void ClearLights() => _count = 0;

    /// <summary>Adds a point light for the next <see cref="ApplyLights"/>; false once the array is full.</summary>
    public bool AddLight(Vector3 position, float range, Vector3 color)
    {
        if (_count >= MaxLights)
        {
            return false;
        }

        _lightPositions[_count] = new Vector4(position, range);
        _lightColors[_count] = new Vector4(color, 1f);
        _count++;
        return true;
    }

    public void ApplyLights()
    {
        Raylib.SetShaderValue(Shader, _lightCount, _count, ShaderUniformDataType.Int);
        if (_count == 0)
        {
            return;
        }

        fixed (Vector4* positions = _lightPositions)
        fixed (Vector4* colors = _lightColors)
        {
            Raylib.SetShaderValueV(Shader, _lightPosRange, positions, ShaderUniformDataType.Vec4, _count);
            Raylib.SetShaderValueV(Shader, _lightColor, colors, ShaderUniformDataType.Vec4, _count);
        }
    }

    /// <param name="emission">rgb glow colour, a its strength (0: no glow).</param>
    /// <param name="ambientPower">The material's highlight power.</param>
    /// <param name="unlit">Draw the base colour as it is, without light.</param>
    public void SetObject(Vector4 emission, float ambientPower, bool unlit)
    {
        var surface = new Vector4(ambientPower, unlit ? 1f : 0f, 0f, 0f);
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec4);
        }

        if (surface != _lastSurface)
        {
            _lastSurface = surface;
            Raylib.SetShaderValue(Shader, _surface, surface, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private static string ReadSource(string name)
    {
        var resource = $"Tether.Platform.Shaders.{name}.glsl";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The shader {resource} is missing from the program.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
