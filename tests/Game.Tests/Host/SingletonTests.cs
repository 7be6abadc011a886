/*
 * Checks how Singleton<T>.Instance gets its object and how long it keeps it. A read finds an
 * active component, adopts an object named after the type, copies a template or makes a new
 * object, and the result is cached per type until its object goes or InstantClose is called.
 * Factory<T> is covered as the counterpart that makes a new object on each call. Since the cache
 * is static, each test works inside its own GameRun.
 */
using Common.Singleton;
using Tether.Engine;

namespace Tether.Game.Tests.Host;

[Collection("GameRun")]
public sealed class SingletonTests
{
    /// <summary>
    /// Singleton objects carry the namespace in their names. It is a constant because attribute
    /// arguments such as those of InlineData must be constants.
    /// </summary>
    private const string Ns = "Tether.Game.Tests.Host.";

    /// <summary>
    /// Template files are looked up by file name, not by the "name" inside them. The template named
    /// after DefaultNamedTemplatedService has no components, so the service has to be added to the
    /// copy. The scenes give their SurvivingService objects different names, so that each can be
    /// counted after a load.
    /// </summary>
    private static readonly Dictionary<string, string> Content = new()
    {
        ["templates/ServiceTemplate.json"] = """{"name":"Service","components":[{"type":"TemplatedService"}]}""",
        ["templates/WidgetTemplate.json"] = """{"name":"Widget","components":[{"type":"Widget","fields":{"Size":3}}]}""",
        ["templates/Tether.Game.Tests.Host.DefaultNamedTemplatedService.json"] = """{"name":"X","components":[]}""",
        ["scenes/One.json"] = """{"objects":[{"id":"s","name":"Survivor","components":[{"type":"SurvivingService"}]}]}""",
        ["scenes/Two.json"] = """{"objects":[{"id":"s","name":"Newcomer","components":[{"type":"SurvivingService"}]}]}""",
        ["scenes/Twins.json"] = """{"objects":[{"id":"a","name":"A","components":[{"type":"SurvivingService"}]},{"id":"b","name":"B","components":[{"type":"SurvivingService"}]}]}""",
    };

    [Fact]
    public void A_present_component_is_found_and_cached()
    {
        using var run = new GameRun();
        // The object's name has nothing to do with the type, so only a search by component can
        // find it.
        var placed = new SceneObject("Somewhere").AddComponent<PlainService>();
        Assert.Same(placed, PlainService.Instance);
        Assert.True(PlainService.IsAwake);
        Assert.Same(placed, PlainService.Instance);
    }

    [Fact]
    public void Two_present_components_fail_once_with_the_exact_log_and_message_then_the_first_is_returned()
    {
        using var run = new GameRun();
        var first = new SceneObject("One").AddComponent<PlainService>();
        new SceneObject("Two").AddComponent<PlainService>();

        var error = Assert.Throws<InvalidOperationException>(() => PlainService.Instance);
        Assert.Equal("Too many (2) prefab singletons of type: PlainService", error.Message);
        Assert.Single(run.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Singleton: there are 2 of PlainService");

        run.LogSink.Clear();
        // The failure is raised on the first read only. A caller that catches it gets the
        // component added first from then on, with nothing more logged.
        Assert.Same(first, PlainService.Instance);
        Assert.Empty(run.LogSink.Entries);
    }

    [Theory]
    [InlineData(Ns + "PlainService")]
    [InlineData(Ns + "PlainService(Clone)")]
    public void An_active_object_named_after_the_type_receives_the_component(string name)
    {
        using var run = new GameRun();
        // The object starts without the component, and reading Instance adds it here. The
        // "(Clone)" form, which copies of templates carry, is accepted as well.
        var host = new SceneObject(name);
        var instance = PlainService.Instance;
        Assert.Same(host, instance.SceneObject);
        Assert.Same(instance, host.GetComponent<PlainService>());
    }

    [Fact]
    public void With_nothing_present_a_new_object_is_named_with_the_qualified_name()
    {
        using var run = new GameRun();
        var instance = PlainService.Instance;
        Assert.Equal(Ns + "PlainService", instance.SceneObject.Name);
        Assert.True(instance.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, run.CountObjectsNamed(Ns + "PlainService"));
    }

    [Fact]
    public void Inactive_components_are_not_found_so_activate_makes_a_new_one()
    {
        using var run = new GameRun();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<PlainService>();
        // Switched off only after the component is in place, so the component exists but the
        // search passes over it.
        hidden.SetActive(false);
        var activated = PlainService.Activate();
        Assert.NotSame(hidden, activated.SceneObject);
        Assert.True(activated.SceneObject.ActiveSelf);
        // Activate leaves the hidden object as it was and does not wake it.
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void A_read_during_creation_finds_the_component_being_created()
    {
        using var run = new GameRun();
        var instance = EagerService.Instance;
        // EagerService reads Instance while it is still being created. If that inner read missed
        // the component, it would make a second object, which the count below rules out.
        Assert.Same(instance, instance.SeenDuringAwake);
        Assert.Single(run.Runtime.Objects, o => o.Name == Ns + "EagerService");
    }

    [Fact]
    public void Template_paths_copy_the_named_template_or_log_and_fall_back()
    {
        using var run = new GameRun(contentFiles: Content);
        var templated = TemplatedService.Instance;
        Assert.Equal("ServiceTemplate(Clone)", templated.SceneObject.Name);

        var defaultNamed = DefaultNamedTemplatedService.Instance;
        // The template is found by the type's qualified name, and the copy is named after the file
        // plus "(Clone)", not after the "X" inside it.
        Assert.Equal(Ns + "DefaultNamedTemplatedService(Clone)", defaultNamed.SceneObject.Name);

        var missing = MissingTemplateService.Instance;
        Assert.Equal(Ns + "MissingTemplateService", missing.SceneObject.Name);
        // The only error of the whole test, so the two template copies above logged none. A
        // missing template costs an error line, but the caller still gets a working object.
        var error = Assert.Single(run.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("could not instantiate prefab even though prefab attribute was set: ", error.Message, StringComparison.Ordinal);
        Assert.Contains("NoSuchTemplate", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cache_empties_when_its_object_goes_and_on_instant_close()
    {
        using var run = new GameRun();
        var first = PlainService.Instance;
        SceneObject.Destroy(first.SceneObject);
        // The check for an empty cache comes after frames have run, giving the destruction time to
        // take effect.
        run.Frames();
        Assert.False(PlainService.IsAwake);
        var second = PlainService.Instance;
        Assert.NotSame(first, second);

        var other = new SceneObject("Other").AddComponent<PlainService>();
        // The cache belongs to the type, not to one object: closing `other` leaves IsAwake false
        // although `second` was the instance read before.
        other.InstantClose();
        Assert.False(PlainService.IsAwake);
    }

    [Fact]
    public void Only_one_copy_survives_scene_loads()
    {
        using var run = new GameRun(contentFiles: Content, firstScene: "One");
        run.Frames();
        var survivor = SurvivingService.Instance;
        Assert.True(survivor.Kept);

        SceneManager.LoadScene("Two");
        run.Frames();
        // The object from scene One outlives the load, and the copy that scene Two brings removes
        // itself, so references to the first stay valid.
        Assert.Same(survivor, SurvivingService.Instance);
        Assert.True(survivor.SceneObject.IsAlive());
        Assert.Equal(0, run.CountObjectsNamed("Newcomer"));

        // Two copies arriving in the same frame both see two and both go.
        SceneObject.Destroy(survivor.SceneObject);
        // The old survivor is destroyed beforehand; as a third copy it would explain the loss of
        // both twins by itself.
        SceneManager.LoadScene("Twins");
        run.Frames();
        Assert.Equal(0, run.CountObjectsNamed("A") + run.CountObjectsNamed("B"));
    }

    [Fact]
    public void Factory_copies_its_template_once_loaded_or_makes_a_plain_object()
    {
        using var run = new GameRun(contentFiles: Content);
        var a = Factory<Widget>.Instantiate()!;
        var b = Factory<Widget>.Instantiate()!;
        Assert.NotSame(a, b);
        Assert.Equal("WidgetTemplate(Clone)", a.SceneObject.Name);
        // The value 3 comes from the template's fields, so the copy carries its data and not just
        // its component.
        Assert.Equal(3, b.Size);
        // The template is loaded once and kept: two reads give the same object, while each
        // Instantiate gives a new one.
        Assert.Same(Factory<Widget>.LoadedResource, Factory<Widget>.LoadedResource);

        var gadget = Factory<Gadget>.Instantiate()!;
        // Gadget has no template in Content. The plain object gets the short type name, without
        // the namespace that singleton objects carry.
        Assert.Equal("Gadget", gadget.SceneObject.Name);
    }

    [Fact]
    public void The_information_log_carries_the_qualified_name()
    {
        using var run = new GameRun();
        PlainService.Say("hello");
        PlainService.Say(null);
        Assert.Contains(run.LogSink.Entries, e => e.Message == "[CHK]: " + Ns + "PlainService: hello");
        // A null message is written as nothing, but the prefix keeps its colon and blank.
        Assert.Contains(run.LogSink.Entries, e => e.Message == "[CHK]: " + Ns + "PlainService: ");
    }

    [Fact]
    public void Activation_subscribers_hear_enable_and_disable_and_subscribing_is_thread_safe()
    {
        using var run = new GameRun();
        var heard = new List<(bool, Type)>();
        void Handler(bool enable, Type type) => heard.Add((enable, type));
        PlainService.onActivated += Handler;
        // The 64 handlers do nothing, so `heard` stays clean. They are added and removed from
        // several threads while Handler is subscribed, and Handler must still be there afterwards.
        var noise = Enumerable.Range(0, 64).Select(_ => (Singleton<PlainService>.OnActivatedDelegate)((_, _) => { })).ToArray();
        Parallel.ForEach(noise, d => PlainService.onActivated += d);
        Parallel.ForEach(noise, d => PlainService.onActivated -= d);

        var instance = PlainService.Instance;
        instance.Enabled = false;
        // Creating the instance reported true and disabling it false. From here Handler is gone,
        // so enabling it again must add no third entry.
        PlainService.onActivated -= Handler;
        instance.Enabled = true;
        Assert.Equal([(true, typeof(PlainService)), (false, typeof(PlainService))], heard);
    }

    [Fact]
    public void Reading_a_live_instance_allocates_nothing()
    {
        using var run = new GameRun();
        var instance = PlainService.Instance;
        var same = 0;
        // Warm-up: one-time work done by the first reads stays out of the measurement.
        for (var i = 0; i < 10_000; i++)
        {
            same += ReferenceEquals(PlainService.Instance, instance) ? 1 : 0;
        }

        // This counter covers the current thread only, so allocations on other threads don't
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100_000; i++)
        {
            // Counted and not asserted here, because an assertion inside the loop could allocate
            // and spoil the figure.
            same += ReferenceEquals(PlainService.Instance, instance) ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10,000 warm-up reads plus 100,000 measured ones, so a single read that returned another
        // object would show.
        Assert.Equal(110_000, same);
    }
}
