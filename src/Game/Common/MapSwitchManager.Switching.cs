using Tether.Engine;
using Tether.Engine.Logging;
using Tether.Engine.Scenes;
using Tether.Engine.UI;

namespace Common;

// Moving from one level scene to another: at start-up, after a win (behind the fade) and on a reload.
public static partial class MapSwitchManager
{
    public static void LoadStartScene()
    {
        var saved = mapSwitchState?.CurrentScene;
        var fallback = AssetsManager.MapAssetDB?.DefaultSceneName;
        if (!string.IsNullOrEmpty(saved) && !SceneManager.HasScene(saved))
        {
            // A damaged or older save must not strand the player on the boot screen.
            Log.Warning("The saved level \"" + saved + "\" is not a scene of this game; starting \"" + fallback + "\" instead.");
            saved = null;
        }

        _mapSwitchName = !string.IsNullOrEmpty(saved) ? saved : fallback;
        if (!string.IsNullOrEmpty(_mapSwitchName) && SceneManager.HasScene(_mapSwitchName) && Unreadable(_mapSwitchName) is { } problem)
        {
            // Nor must a level whose file cannot be read: the first level that reads is played instead.
            var instead = FirstReadable(_mapSwitchName);
            Log.Error("Level \"" + _mapSwitchName + "\" could not be opened (" + problem + "); " + (instead is null ? "no level of the catalogue can be read." : "starting \"" + instead + "\" instead."));
            Notices.Post(_mapSwitchName + " could not be opened: " + LogText.Clip(problem, 240) + (instead is null ? "." : ". " + instead + " is played instead."), UnreadableNoticeSeconds);
            _mapSwitchName = instead;
        }

        LoadScene(_mapSwitchName);
    }

    // Long enough to read a file's name and line.
    private const float UnreadableNoticeSeconds = 12f;

    public static void StartLoadScene(string sceneName, bool isUseFade)
    {
        // Found before anything is saved, faded or started for it: the player stays where they are and is told.
        if (SceneManager.HasScene(sceneName) && Unreadable(sceneName) is { } problem)
        {
            Log.Error("Level \"" + sceneName + "\" could not be opened (" + problem + "); staying in \"" + SceneManager.ActiveScene.Name + "\".");
            Notices.Post(sceneName + " could not be opened: " + LogText.Clip(problem, 240) + ".", UnreadableNoticeSeconds);
            return;
        }

        SaveManager.SaveAll();
        _mapSwitchName = sceneName;
        if (!isUseFade)
        {
            LoadScene(_mapSwitchName);
            return;
        }

        var fade = UIFade.Instance;
        fade.OnFadeIn += OnFadeIn;
        IsSwitching = true;
        fade.StartFadeIn();
    }

    /// <summary>True from a switch's start behind the fade until its level loads: screens that would start another switch wait.</summary>
    public static bool IsSwitching { get; private set; }

    public static void Reload()
    {
        LoadScene(_mapSwitchName);
    }

    public static void LoadNextLevel()
    {
        var catalogue = AssetsManager.MapAssetDB;
        if (catalogue is null)
        {
            return;
        }

        if (PlayerLevels.IsPlayerLevel(_mapSwitchName) || DailyLevels.IsDaily(_mapSwitchName))
        {
            // The player's own levels go on in their own order; after the last (and after the level of
            // the day), back to the campaign where the player left it, since a win here never moves the
            // campaign on.
            var after = PlayerLevels.Next(_mapSwitchName)?.SceneName
                ?? catalogue.MapAssets.ElementAtOrDefault(LevelRecords.FurthestIndex(catalogue))?.SceneName
                ?? catalogue.DefaultSceneName;
            if (!string.IsNullOrEmpty(after))
            {
                StartLoadScene(after, true);
            }

            return;
        }

        var next = catalogue.GetNextMapAsset(_mapSwitchName);
        if (next is null || string.IsNullOrEmpty(next.SceneName))
        {
            next = catalogue.MapAssets[0];
            Log.Warning("The level catalogue names no level after the last one (StartAssetForNewCycle); going on with the first level \"" + next.SceneName + "\".");
        }

        StartLoadScene(next.SceneName!, true);
    }

    /// <summary>The current level's number in the catalogue, from 1; 0 (with an error) when it is not listed.</summary>
    public static int GetCookingLevel()
    {
        var index = AssetsManager.MapAssetDB?.GetMapAssetIndex(_mapSwitchName) ?? -1;
        if (index >= 0)
        {
            return index + 1;
        }

        Log.Error("Not found mapAsset with sceneName = " + _mapSwitchName);
        return 0;
    }

    private static void LoadScene(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            return;
        }

        if (!SceneManager.HasScene(sceneName))
        {
            // Starting the level loop for a scene that will never load would save a level that does not exist.
            Log.Error("Level \"" + sceneName + "\" is not a scene of this game; nothing was loaded.");
            return;
        }

        // The saved current level stays the campaign's: the boot goes on there, whatever the player's
        // own levels (which may be deleted meanwhile) hold.
        if (!PlayerLevels.IsPlayerLevel(sceneName) && !DailyLevels.IsDaily(sceneName))
        {
            mapSwitchState!.CurrentScene = sceneName;
            LevelRecords.Reach(sceneName, AssetsManager.MapAssetDB);
        }

        LevelProgressManager.Preload(sceneName);
        SceneManager.LoadScene(sceneName);
        LevelProgressManager.PostLoad();
    }

    /// <summary>What is wrong with the level's scene file, or null when it reads (the engine keeps what it read for the load).</summary>
    private static string? Unreadable(string sceneName)
    {
        try
        {
            SceneManager.Content.ReadScene(sceneName);
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
    }

    // The catalogue's first level, then the others in order, that is a scene that reads.
    private static string? FirstReadable(string except)
    {
        var catalogue = AssetsManager.MapAssetDB;
        if (catalogue is null)
        {
            return null;
        }

        foreach (var name in catalogue.MapAssets.Select(static a => a.SceneName).Prepend(catalogue.DefaultSceneName))
        {
            if (!string.IsNullOrEmpty(name) && name != except && SceneManager.HasScene(name) && Unreadable(name) is null)
            {
                return name;
            }
        }

        return null;
    }

    private static void OnFadeIn()
    {
        UIFade.Instance.OnFadeIn -= OnFadeIn;
        IsSwitching = false;
        LoadScene(_mapSwitchName);
    }
}
