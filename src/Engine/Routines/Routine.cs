using System.Collections;

namespace Tether.Engine.Routines;

/// <summary>
/// A frame-stepped routine owned by a component. Yield null to wait one frame,
/// <see cref="WaitForSeconds"/> for scaled time, another IEnumerator to run it to its end first, or a
/// <see cref="Routine"/> to wait for it. It ends with its last step, when stopped, or when its owner is
/// destroyed or its object deactivated.
/// </summary>
public sealed class Routine
{
    // Game time compares with a little slack: 30 steps of 1/60 s must reach 0.5 s.
    private const double TimeSlack = 1e-9;

    private readonly Stack<IEnumerator> _stack = new(2);
    private long _resumeFrame;
    private double _resumeAtGameTime = double.NegativeInfinity;
    private double _resumeAtUnscaledTime = double.NegativeInfinity;
    private Routine? _awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal bool IsReady(FrameClock clock) =>
        clock.FrameCount >= _resumeFrame
        && clock.GameTime + TimeSlack >= _resumeAtGameTime
        && clock.UnscaledTime + TimeSlack >= _resumeAtUnscaledTime
        && (_awaited is null || _awaited.IsDone);

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step(FrameClock clock)
    {
        _awaited = null;
        _resumeAtGameTime = double.NegativeInfinity;
        _resumeAtUnscaledTime = double.NegativeInfinity;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                Log.Exception(e);
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            _resumeFrame = clock.FrameCount + 1;
            switch (top.Current)
            {
                case WaitForSeconds wait:
                    _resumeAtGameTime = clock.GameTime + wait.Seconds;
                    return;
                case WaitForUnscaledSeconds wait:
                    _resumeAtUnscaledTime = clock.UnscaledTime + wait.Seconds;
                    return;
                case Routine other:
                    _awaited = other;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
