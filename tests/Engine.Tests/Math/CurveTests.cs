/*
 * Checks how a Curve evaluates between and outside its keys in the linear, default and free
 * tangent modes, and that a scene file can fill one in. The evaluation tests build curves in code
 * and measure slopes with the two helpers at the end. The authoring test instead runs a small
 * scene and reads the curve back from a CurveCarrierProbe.
 */
using Tether.Engine.Tests.Core;

// Not "...Tests.Math": a namespace of that name would hide System.Math from every test namespace.
namespace Tether.Engine.Tests.Curves;

/// <summary>Carries a curve so the scene files can be shown to author one.</summary>
public sealed class CurveCarrierProbe : Component
{
    /// <summary>
    /// The scene text addresses this field by name, so renaming it means changing the JSON as well.
    /// </summary>
    public Curve Mapping = new();
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the scene is searched through the static SceneObject.Find.
/// </summary>
[Collection("EngineRun")]
public sealed class CurveTests
{
    /// <summary>
    /// Climbs at slope 2 to (2, 4) and is flat from there on, which puts a sharp corner at the
    /// middle key.
    /// </summary>
    private static readonly Curve Ramp = new(
        new CurveKey(0, 0, CurveTangentMode.Linear),
        new CurveKey(2, 4, CurveTangentMode.Linear),
        new CurveKey(4, 4, CurveTangentMode.Linear));

    /// <summary>
    /// Covers no keys (0), a single key (its value everywhere) and times beyond either end (the end
    /// key's value).
    /// </summary>
    public static TheoryData<string, float, float> Values => new()
    {
        { "none", 3f, 0f },
        { "one", -10f, 7f },
        { "one", 10f, 7f },
        { "ramp", -1f, 0f },
        { "ramp", 0f, 0f },
        { "ramp", 0.5f, 1f },
        { "ramp", 1f, 2f },
        { "ramp", 2f, 4f },
        { "ramp", 3f, 4f },
        { "ramp", 99f, 4f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Linear_keys_interpolate_straight_and_clamp_outside(string curve, float t, float expected)
    {
        var c = curve switch
        {
            "none" => new Curve(),
            "one" => new Curve(new CurveKey(5, 7)),
            _ => Ramp,
        };
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Smooth_keys_pass_through_their_values_without_a_kink()
    {
        var smooth = new Curve(new CurveKey(0, 0), new CurveKey(1, 2), new CurveKey(3, 2));
        Assert.Equal(2f, smooth.Evaluate(1f), 5);
        Assert.Equal(2f, smooth.Evaluate(3f), 5);

        // The slopes just left and right of the inner key agree; the same keys joined linearly break there.
        Assert.Equal(SlopeLeft(smooth, 1f), SlopeRight(smooth, 1f), 2);
        // The slope is 2 before the corner and 0 after it, so the difference is 2.
        Assert.Equal(2f, SlopeLeft(Ramp, 2f) - SlopeRight(Ramp, 2f), 2);

        // A two-key smooth curve has nothing to bend around, so it is the straight line.
        Assert.Equal(1.5f, new Curve(new CurveKey(0, 0), new CurveKey(2, 3)).Evaluate(1f), 5);
    }

    [Fact]
    public void Free_keys_leave_and_arrive_at_their_authored_slopes()
    {
        // Only the tangents that face the single segment are set: the outgoing one of the first
        // key and the incoming one of the last.
        var free = new Curve(
            new CurveKey(0, 0, CurveTangentMode.Free) { outTangent = 0f },
            new CurveKey(1, 1, CurveTangentMode.Free) { inTangent = 3f });
        Assert.Equal(0f, SlopeRight(free, 0f), 2);
        Assert.Equal(3f, SlopeLeft(free, 1f), 2);
        // A straight line would give 0.5. Leaving flat and arriving steeply must sag below that; a
        // cubic Hermite with these slopes gives 0.125.
        Assert.InRange(free.Evaluate(0.5f), 0.01f, 0.49f);
    }

    [Fact]
    public void A_curve_is_authored_as_an_object_with_a_keys_list()
    {
        const string Scene = """
            { "objects": [ { "id": "holder", "components": [ { "type": "CurveCarrierProbe", "fields": {
                "Mapping": { "keys": [ { "time": 0, "value": 1, "mode": "Linear" }, { "time": 10, "value": 2, "mode": "Linear" } ] } } } ] } ] }
            """;
        // The registry has to cover this assembly, or the type name CurveCarrierProbe in the scene
        // could not be resolved.
        var types = TypeRegistry.FromAssemblies(typeof(CurveTests).Assembly);
        using var run = new TestRun(ContentLibrary.FromFiles(new Dictionary<string, string> { ["scenes/curve.json"] = Scene }, types), "curve");
        run.Frames();
        var curve = SceneObject.Find("holder")!.GetComponent<CurveCarrierProbe>()!.Mapping;
        // Halfway between values 1 and 2. A curve left without keys would give 0 instead.
        Assert.Equal(1.5f, curve.Evaluate(5f), 5);
    }

    /// <summary>
    /// A one-sided difference, so it never samples across the key. It is only approximate on a bent
    /// curve, hence the two-decimal comparisons.
    /// </summary>
    private static float SlopeLeft(Curve c, float t) => (c.Evaluate(t) - c.Evaluate(t - 1e-3f)) / 1e-3f;

    private static float SlopeRight(Curve c, float t) => (c.Evaluate(t + 1e-3f) - c.Evaluate(t)) / 1e-3f;
}
