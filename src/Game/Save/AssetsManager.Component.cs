using Tether.Engine;

// The component side: the level catalogue of the run, and saving whenever the application may be left.
public partial class AssetsManager
{
    [Authored]
    private MapAssetDB? _mapAssetDB;

    /// <summary>
    /// The level catalogue of the single instance; absent, with an error logged, when the instance has
    /// none (also when no AssetsManager was placed: reading makes an empty one).
    /// </summary>
    public static MapAssetDB? MapAssetDB
    {
        get
        {
            var instance = Instance;
            var catalogue = instance._mapAssetDB;
            if (catalogue is null)
            {
                Log.Error("There is no level catalogue: the AssetsManager on '" + instance.Name + "' has no _mapAssetDB. "
                    + "Place an AssetsManager in the first scene with _mapAssetDB set to the MapAssetDB asset.");
            }

            return catalogue;
        }
    }

    protected override void Awake()
    {
        EnsureOneCopy(true);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            SaveManager.SaveAll();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveManager.SaveAll();
        }
    }

    protected override void OnApplicationQuit()
    {
        // Before the base reaction empties the instance cache: saving may still need the instance.
        SaveManager.SaveAll();
        base.OnApplicationQuit();
    }
}
