using System.Numerics;

namespace Tether.Engine.Tests.Physics;

/// <summary>A fresh run with builders for collider objects and one shared log of trigger reports.</summary>
internal sealed class PhysicsRun : IDisposable
{
    public PhysicsRun()
    {
        Runtime = EngineRuntime.Start(new EngineOptions { LogSinks = [LogSink] });
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink LogSink { get; } = new();

    public PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>"Self+Other.ColliderType" for enters, "Self-Other.ColliderType" for exits, in report order.</summary>
    public List<string> Reports { get; } = [];

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(1f / 60f);
        }
    }

    public List<string> TakeReports()
    {
        var taken = new List<string>(Reports);
        Reports.Clear();
        return taken;
    }

    public SceneObject Object(string name, Vector3 position, float yaw = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        return obj;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, float yaw = 0f, bool trigger = false)
    {
        var box = Object(name, position, yaw).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A mover whose object stands at its feet: the capsule's bottom is at the object's origin.</summary>
    public CharacterMover Mover(string name, Vector3 feet)
    {
        var mover = Object(name, feet).AddComponent<CharacterMover>();
        mover.Center = new Vector3(0f, 1f, 0f);
        return mover;
    }

    public ContactLog Watch(SceneObject obj)
    {
        var log = obj.AddComponent<ContactLog>();
        log.Into = Reports;
        return log;
    }

    public void Dispose() => Runtime.Shutdown();
}

/// <summary>Writes the trigger reports its object receives to a shared list.</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string>? Into;

    protected override void OnTriggerEnter(Collider other) => Into?.Add($"{Name}+{other.Name}.{other.GetType().Name}");

    protected override void OnTriggerExit(Collider other) => Into?.Add($"{Name}-{other.Name}.{other.GetType().Name}");
}
