/*
 * Checks templates, which are named builder callbacks, not stored objects. Instantiate makes a
 * root, runs the builder on it with the hooks held back, and only then wakes the components. The
 * instance keeps a reference to its Template, which lets Instantiate copy it by building again.
 * TemplateRegistry looks templates up by name or by path.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class TemplateTests
{
    private sealed class Health : Component
    {
        /// <summary>
        /// The default of 3 marks a freshly built instance; tests change it on one instance to see
        /// whether the value reaches another.
        /// </summary>
        public int Points { get; set; } = 3;
    }

    /// <summary>Looks for a sibling that the builder adds after it.</summary>
    private sealed class NeedsHealth : Component
    {
        public Health? FoundInAwake { get; private set; }

        protected internal override void Awake() => FoundInAwake = GetComponent<Health>();
    }

    private static Template Enemy() => new("Enemy", go =>
    {
        // If AddComponent ran Awake at once here, as it does on a plain active object,
        // FoundInAwake would be null, because Health is added two steps later.
        go.AddComponent<NeedsHealth>();
        go.CreateChild("weapon").AddComponent<Marker>();
        go.AddComponent<Health>();
    });

    [Fact]
    public void Each_instance_is_a_fresh_object_with_its_own_components()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var template = Enemy();

        var a = rt.Instantiate(template);
        var b = rt.Instantiate(template);
        a.GetComponent<Health>()!.Points = 1;
        // After the rename, Find("weapon") can succeed on b only if b has a child of its own.
        a.Transform.Find("weapon")!.GameObject.Name = "sword";

        Assert.NotSame(a, b);
        Assert.NotSame(a.GetComponent<Health>(), b.GetComponent<Health>());
        Assert.Equal(3, b.GetComponent<Health>()!.Points);
        Assert.NotNull(b.Transform.Find("weapon"));
        Assert.Same(template, b.Template);
        Assert.Equal("Enemy", b.Name);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
    }

    [Fact]
    public void Every_component_of_the_builder_exists_before_the_first_Awake()
    {
        using var h = new Harness();
        var enemy = h.Runtime.Instantiate(Enemy());

        var needs = enemy.GetComponent<NeedsHealth>()!;
        Assert.Same(enemy.GetComponent<Health>(), needs.FoundInAwake);
    }

    [Fact]
    public void Copying_an_instance_rebuilds_it_from_its_template()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        int builds = 0;
        var template = new Template("Star", go =>
        {
            builds++;
            go.AddComponent<Health>();
        });
        var parent = rt.CreateObject("parent");
        var original = rt.Instantiate(template);
        original.GetComponent<Health>()!.Points = 99;

        var copy = rt.Instantiate(original, parent.Transform);

        // One build for the original and one for the copy, which shows that copying runs the
        // builder again.
        Assert.Equal(2, builds);
        Assert.Equal(3, copy.GetComponent<Health>()!.Points); // rebuilt, not cloned field by field
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(template, copy.Template);
    }

    [Fact]
    public void An_object_not_built_from_a_template_cannot_be_copied()
    {
        using var h = new Harness();
        var plain = h.Runtime.CreateObject("plain");
        // The weapon was made by a template's builder, but only the root counts as built from the
        // template, so the child is refused just like the plain object.
        var child = h.Runtime.Instantiate(Enemy()).Transform.Find("weapon")!.GameObject;

        Assert.Throws<InvalidOperationException>(() => h.Runtime.Instantiate(plain));
        Assert.Throws<InvalidOperationException>(() => h.Runtime.Instantiate(child));
    }

    [Fact]
    public void A_template_whose_builder_switches_its_root_off_instantiates_inactive()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var template = new Template("HiddenPanel", go =>
        {
            go.AddComponent<Recorder>();
            // Components awake only after the builder has returned. By then the root is inactive,
            // so no hook runs until SetActive(true).
            go.SetActive(false);
        });

        var panel = rt.Instantiate(template);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(panel.GetComponent<Recorder>()!.Calls);

        panel.SetActive(true);
        Assert.Equal(["r:Awake", "r:OnEnable"], panel.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_stays_asleep_until_the_parent_is_activated()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var parent = rt.CreateObject("parent");
        parent.SetActive(false);

        var enemy = rt.Instantiate(Enemy(), parent.Transform);
        // The instance's own switch is on and only the parent holds it back. Health already exists
        // at this point, so the null below shows that Awake has not run.
        Assert.True(enemy.ActiveSelf);
        Assert.False(enemy.ActiveInHierarchy);
        Assert.Null(enemy.GetComponent<NeedsHealth>()!.FoundInAwake);

        parent.SetActive(true);
        Assert.NotNull(enemy.GetComponent<NeedsHealth>()!.FoundInAwake);
    }

    [Fact]
    public void A_ui_template_gets_a_rect_transform()
    {
        using var h = new Harness();
        var panel = h.Runtime.Instantiate(new Template("Panel", _ => { }, ui: true));
        Assert.NotNull(panel.RectTransform);
    }

    [Fact]
    public void The_registry_finds_templates_by_name_and_by_path()
    {
        var registry = new TemplateRegistry();
        var star = new Template("Star", _ => { });
        registry.Register(star, "Prefabs/Star");

        Assert.Same(star, registry.Find("Star"));
        Assert.Same(star, registry.Find("Prefabs/Star"));
        Assert.Null(registry.Find("Prefabs/Moon"));
        // Two keys lead to the template, yet All lists it once.
        Assert.Equal([star], registry.All);
    }
}
