using System.Collections;
using Common;
using Common.Analytics;
using Tether.Engine;

/// <summary>
/// The boot scene's script: brings the analytics dispatcher up, waits a moment in game time and hands
/// over to level switching, which loads the saved or the default level. Each half runs once per run.
/// </summary>
public class LoadingScript : Behaviour
{
    private static bool InitBeforeGDPRAlreadyComplete;
    private static bool InitAfterGDPRAlreadyComplete;

    protected override void Start()
    {
        StartRoutine(Boot());
    }

    private IEnumerator Boot()
    {
        InitBeforeGDPR();
        yield return new WaitForSeconds(0.01f);
        Init();
    }

    private void InitBeforeGDPR()
    {
        if (InitBeforeGDPRAlreadyComplete)
        {
            return;
        }

        InitBeforeGDPRAlreadyComplete = true;
        AnalyticsController.Activate();
    }

    private void Init()
    {
        InitAfterGDPR();
    }

    private void InitAfterGDPR()
    {
        if (InitAfterGDPRAlreadyComplete)
        {
            return;
        }

        InitAfterGDPRAlreadyComplete = true;
        StartRoutine(HandOver());
    }

    private IEnumerator HandOver()
    {
        yield return new WaitForSeconds(0.5f);
        Proceed();
    }

    private void Proceed()
    {
        MapSwitchManager.LoadStartScene();
    }

    [RunReset]
    private static void ResetRun()
    {
        InitBeforeGDPRAlreadyComplete = false;
        InitAfterGDPRAlreadyComplete = false;
    }
}
