namespace Tether.Engine.Runtime;

/// <summary>An engine service stepped by the frame loop at a fixed point (physics, drawing).</summary>
public interface IFrameSystem
{
    void Step(EngineRuntime runtime);
}
