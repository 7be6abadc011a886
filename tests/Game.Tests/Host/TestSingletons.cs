/*
 * Supplies small singleton services and plain behaviours as test subjects; the services differ in
 * their prefab attribute or in what Awake does, and an Awake leaves its result in a public field.
 */
using Common.Singleton;
using Tether.Engine;

namespace Tether.Game.Tests.Host;

public sealed class PlainService : Singleton<PlainService>
{
    public static void Say(object? message) => DLog(message);
}

/// <summary>Reads its own Instance while it is being created, as screens do.</summary>
public sealed class EagerService : Singleton<EagerService>
{
    public EagerService? SeenDuringAwake;

    /// <summary>
    /// Stored at this moment because a later read of Instance could not show what it returned
    /// mid-creation.
    /// </summary>
    protected override void Awake() => SeenDuringAwake = Instance;
}

[Prefab("ServiceTemplate")]
public sealed class TemplatedService : Singleton<TemplatedService>;

[Prefab]
public sealed class DefaultNamedTemplatedService : Singleton<DefaultNamedTemplatedService>;

[Prefab("NoSuchTemplate")]
public sealed class MissingTemplateService : Singleton<MissingTemplateService>;

public sealed class SurvivingService : Singleton<SurvivingService>
{
    /// <summary>
    /// False both before Awake has run and when EnsureOneCopy returns false.
    /// </summary>
    public bool Kept;

    protected override void Awake() => Kept = EnsureOneCopy(true);
}

[Prefab("WidgetTemplate")]
public sealed class Widget : Behaviour
{
    public int Size;
}

public sealed class Gadget : Behaviour;
