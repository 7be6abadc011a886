using System.Collections;
using Common.Singleton;
using Tether.Engine;

/// <summary>
/// The full-screen fade overlay: fades in (to opaque) on request before a level change and fades out
/// by itself after every scene load.
/// </summary>
public class UIFade : Singleton<UIFade>
{
    [Authored]
    private Image? _image;

    [Authored]
    private float _fadeTime = 1f;

    /// <summary>Raised when a fade-in has covered the screen.</summary>
    public Action? OnFadeIn;

    /// <summary>Raised when a fade-out has uncovered the screen.</summary>
    public Action? OnFadeOut;

    protected override void Awake()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        _ = Instance;
        if (!_image.IsAlive())
        {
            // Without an image the fades still keep time and raise their events, so a level change
            // behind the fade never hangs; only nothing is seen.
            Log.Error("UIFade on '" + SceneObject.Name + "' has no _image; fades run without showing anything.");
        }
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    public void StartFadeIn()
    {
        if (_image.IsAlive())
        {
            _image!.Enabled = true;
        }

        StartRoutine(FadeIn());
    }

    private void OnSceneLoaded(Scene scene)
    {
        StartFadeOut();
    }

    private void StartFadeOut()
    {
        StartRoutine(FadeOut());
    }

    /// <summary>The longest fade a player who asked for reduced motion sees: a few frames.</summary>
    public const float ReducedFadeTime = 0.05f;

    // With reduced motion a fade is over in a few frames; the screen still covers the switch of level.
    private float FadeTime => Common.MenuPages.ReducedMotion ? MathF.Min(_fadeTime, ReducedFadeTime) : _fadeTime;

    private IEnumerator FadeIn()
    {
        var elapsed = 0f;
        var fadeTime = FadeTime;
        while (elapsed < fadeTime)
        {
            WriteAlpha(MathF.Min(1f, elapsed / fadeTime));
            yield return null;
            elapsed += Time.DeltaTime;
        }

        WriteAlpha(1f);
        OnFadeIn?.Invoke();
    }

    private IEnumerator FadeOut()
    {
        var fadeTime = FadeTime;
        var remaining = fadeTime;
        while (remaining > 0f)
        {
            WriteAlpha(MathF.Max(0f, remaining / fadeTime));
            yield return null;
            remaining -= Time.DeltaTime;
        }

        WriteAlpha(0f);
        OnFadeOut?.Invoke();
        if (_image.IsAlive())
        {
            _image!.Enabled = false;
        }
    }

    private void WriteAlpha(float alpha)
    {
        if (_image.IsAlive())
        {
            _image!.Color = SetAlpha(_image.Color, alpha);
        }
    }

    private static Color SetAlpha(Color color, float alpha) => color with { A = alpha };
}
