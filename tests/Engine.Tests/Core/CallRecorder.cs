/*
 * Logs lifecycle reactions to one static list, so that tests can compare the exact order across
 * objects. The list outlives a test and must be cleared before the next one relies on it. The
 * subclasses differ in execution order alone.
 */
namespace Tether.Engine.Tests.Core;

/// <summary>Records every reaction of the components below as "Name.Reaction".</summary>
internal static class CallRecorder
{
    public static List<string> Calls { get; } = [];
}

internal class Recording : Behaviour
{
    public string Label = "";

    /// <summary>
    /// Falls back to the object's name, so two recorders on one object write identical entries
    /// unless labelled.
    /// </summary>
    private void Note(string what) => CallRecorder.Calls.Add($"{(Label.Length > 0 ? Label : Name)}.{what}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");

    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>
/// Runs ahead of recorders without the attribute, which in turn run ahead of order 1.
/// </summary>
[ExecutionOrder(-5)]
internal sealed class EarlyRecording : Recording;

[ExecutionOrder(1)]
internal sealed class LateOrderRecording : Recording;

internal sealed class PlainRecording : Recording;
