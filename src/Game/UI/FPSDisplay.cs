using System.Globalization;
using Tether.Engine;

/// <summary>
/// Diagnostic overlay: measures the frame rate over fixed intervals and shows it, with the frame time,
/// in the text label on its own object.
/// </summary>
[RequireComponent(typeof(TextLabel))]
public class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;

    public bool showMedian;

    public float medianLearnrate = 0.05f;

    private readonly char[] _buffer = new char[64];
    private float accum;
    private int frames;
    private float timeleft;
    private float currentFPS;
    private float median;
    private float average;
    private TextLabel? vornText;

    public float CurrentFPS => currentFPS;

    public float FPSMedian => median;

    public float FPSAverage => average;

    protected override void Start()
    {
        vornText = GetComponent<TextLabel>();
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        var delta = Time.DeltaTime;

        // A stopped clock (time scale 0) has no frame rate to speak of: such frames are left out.
        if (delta <= 0f)
        {
            return;
        }

        timeleft -= delta;
        accum += Time.TimeScale / delta;
        frames++;
        if (timeleft > 0f)
        {
            return;
        }

        currentFPS = accum / frames;
        average += (MathF.Abs(currentFPS) - average) * 0.1f;
        var gap = currentFPS - median;
        median += (gap >= 0f ? 1f : -1f) * MathF.Min(average * medianLearnrate, MathF.Abs(gap));
        var shown = showMedian ? median : currentFPS;
        Show(shown);
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    public void ResetMedianAndAverage()
    {
        median = 0f;
        average = 0f;
    }

    // "{0:F2} FPS ({1:F1} ms)" written into a reused buffer, so a reading makes no garbage.
    private void Show(float shown)
    {
        if (!vornText.IsAlive())
        {
            return;
        }

        var span = _buffer.AsSpan();
        var culture = CultureInfo.InvariantCulture;
        shown.TryFormat(span, out var n, "F2", culture);
        var length = n;
        " FPS (".AsSpan().CopyTo(span[length..]);
        length += 6;
        (1000f / shown).TryFormat(span[length..], out n, "F1", culture);
        length += n;
        " ms)".AsSpan().CopyTo(span[length..]);
        length += 4;
        vornText!.SetText(span[..length]);
    }
}
