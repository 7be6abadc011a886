using Common.Singleton;
using Tether.Engine;

/// <summary>
/// Holds the tutorial finger that shows a first-time player the joystick. It is authored visible;
/// player movement hides it the first time the character runs, and nothing shows it again.
/// </summary>
public sealed class ShowTutorialUI : Singleton<ShowTutorialUI>
{
    [Authored]
    private SceneObject tutorialFinger = null!;

    /// <summary>Hides the finger; a level whose finger is missing is a content mistake, raised to the caller.</summary>
    public void HideTutorialFinger()
    {
        if (!tutorialFinger.IsAlive())
        {
            throw new InvalidOperationException($"ShowTutorialUI on '{Name}' has no tutorial finger to hide; set its 'tutorialFinger'.");
        }

        tutorialFinger.SetActive(false);
    }
}
