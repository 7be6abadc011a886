using Tether.Engine;

/// <summary>Shows a bulb's state: the light's colour, and the emission of the bulb's own material.</summary>
public sealed class BulbView : Behaviour
{
    private const string EmissionKeyword = "_EMISSION";

    private static readonly int EmissionColorId = Material.PropertyToId("_EmissionColor");

    [Authored]
    private Light? _light;

    [Authored]
    private Color _noneLight = new(0f, 0f, 0f, 0f);

    [Authored]
    private Color _incorrectLight = new(1f, 0f, 0f, 1f);

    [Authored]
    private Color _correctLight = new(0f, 1f, 0f, 1f);

    [Authored]
    private MeshRenderer? _renderer;

    /// <summary>The light and emission colour shown for a correct connection.</summary>
    public Color CorrectLight => _correctLight;

    /// <summary>The light and emission colour shown for a wrong one.</summary>
    public Color IncorrectLight => _incorrectLight;

    public void UpdateView(TableBlockState state)
    {
        switch (state)
        {
            case TableBlockState.Correct:
                SetLight(_correctLight);
                UpdateEmission(_correctLight, true);
                break;
            case TableBlockState.Incorrect:
                SetLight(_incorrectLight);
                UpdateEmission(_incorrectLight, true);
                break;
            case TableBlockState.None:
                SetLight(_noneLight);

                // The emission colour is left as it was; switching the keyword off is enough to go dark.
                UpdateEmission(default, false);
                break;
            default:
                Log.Error("not found logic for state = " + state);
                break;
        }
    }

    private void SetLight(Color color)
    {
        if (_light.IsAlive())
        {
            _light!.Color = color;
        }
    }

    private void UpdateEmission(Color color, bool isActive)
    {
        if (!_renderer.IsAlive())
        {
            return;
        }

        var material = _renderer!.Material;
        if (isActive)
        {
            material.EnableKeyword(EmissionKeyword);
            material.SetColor(EmissionColorId, color);
        }
        else
        {
            material.DisableKeyword(EmissionKeyword);
        }
    }
}
