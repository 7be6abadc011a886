using System.Numerics;
using Tether.Engine;

/// <summary>
/// Feedback of a block while it is faced: a highlight value in the material and a short push away from
/// the character, both undone when the facing ends.
/// </summary>
public sealed class InteractBlockView : Behaviour
{
    public const string AmbientPowerName = "_AmbientPower";

    private static readonly int AmbientPowerId = Material.PropertyToId(AmbientPowerName);

    [Authored]
    private float _defaultAmbientPower;

    [Authored]
    private float _highlightAmbientPower;

    [Authored]
    private MeshRenderer? _renderer;

    [Authored]
    private float _interactOffset = 1f;

    private Vector3 _startPosition;

    /// <summary>The renderer that brightens while the block is faced (the table's top).</summary>
    public MeshRenderer? Renderer => _renderer;

    public void StartInteract(Vector3 from)
    {
        Highlight(true);
        Move(false, from);
    }

    public void EndInteract(Vector3 from)
    {
        Highlight(false);
        Move(true, from);
    }

    protected override void Awake()
    {
        _startPosition = Transform.Position;

        // The renderer's own material is made now, with the level, rather than at the first highlight in play.
        if (_renderer.IsAlive())
        {
            _ = _renderer!.Material;
        }
    }

    private void Highlight(bool isHighlight)
    {
        if (_renderer.IsAlive())
        {
            // The renderer's own instance, so the other blocks sharing the material keep their look.
            _renderer!.Material.SetFloat(AmbientPowerId, isHighlight ? _highlightAmbientPower : _defaultAmbientPower);
        }
    }

    private void Move(bool isStartPosition, Vector3 from)
    {
        if (isStartPosition)
        {
            // Straight back to the captured place, so nothing that moved the view while faced can linger.
            Transform.Position = _startPosition;
            return;
        }

        Transform.Position += _interactOffset * GetDirection(from, _startPosition);
    }

    // The world axis (x or z) nearest to the line from the character to the block; heights play no part.
    private static Vector3 GetDirection(Vector3 from, Vector3 to)
    {
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        if (MathF.Abs(dx) > MathF.Abs(dz))
        {
            return dx > 0f ? Vector3.UnitX : -Vector3.UnitX;
        }

        return dz > 0f ? Vector3.UnitZ : -Vector3.UnitZ;
    }
}
