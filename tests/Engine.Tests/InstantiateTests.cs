/*
 * Checks that instantiating an object copies its whole tree, redirects references that point
 * inside it and leaves the others alone. Most tests build one template with links of several
 * kinds, copy it and compare the two; the rest use small recorder objects to check when copies
 * wake. Outside a scene builder an active copy wakes within the call and starts on the next step.
 * Inside a builder, waking is put off until the builder returns.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class InstantiateTests : EngineTest
{
    sealed class Links : Component
    {
        /// <summary>
        /// Private and read-only, so the copy has to be given its own list here too, just as for
        /// the public fields and the property.
        /// </summary>
        readonly List<string> notes = new();

        public GameObject? Target;
        public Links? Partner;
        public Recorder? Outside;
        public List<GameObject> Items = new();
        public List<int> Numbers = new();
        public GameObject[] Segments = [];
        public GameObject? Auto { get; set; }
        public int Count;
        public GameObject? TargetSeenInAwake;

        public List<string> Notes => notes;

        /// <summary>
        /// Keeps what Target was at the moment of waking, which shows whether references were
        /// redirected before or after Awake.
        /// </summary>
        protected internal override void Awake() => TargetSeenInAwake = Target;
    }

    /// <summary>
    /// Both stay null until BuildTemplate runs. Several tests declare a local named template
    /// instead, which hides this field.
    /// </summary>
    GameObject outside = null!;
    GameObject template = null!;

    void BuildTemplate()
    {
        outside = WithRecorder("outside");
        template = new GameObject("t") { Tag = "balloon", LocalPosition = new(1, 2, 3), LocalScale = new(2, 2, 1) };
        var a = new GameObject("a", template);
        var b = new GameObject("b", a) { LocalPosition = new(0, 5, 0) };
        // Links are added before their values are set, so the template's own Awake sees no target;
        // the value seen by a copy must come from the copy's Awake.
        var rootLinks = template.AddComponent<Links>();
        var aLinks = a.AddComponent<Links>();
        rootLinks.Target = b;
        rootLinks.Partner = aLinks;
        rootLinks.Outside = outside.GetComponent<Recorder>();
        // Mixes a child, an object outside the tree and the root itself, so one list needs both
        // redirected and untouched entries.
        rootLinks.Items.AddRange([a, outside, template]);
        rootLinks.Numbers.AddRange([1, 2]);
        rootLinks.Segments = [a, b];
        rootLinks.Auto = a;
        rootLinks.Count = 7;
        rootLinks.Notes.Add("x");
        // Closes a loop between the two components, so copying cannot simply follow references
        // without end.
        aLinks.Partner = rootLinks;
    }

    [Fact]
    public void The_copy_has_the_same_tree_and_placement_under_the_given_parent()
    {
        BuildTemplate();
        var holder = new GameObject("holder") { LocalPosition = new(100, 0, 0) };

        var copy = GameObject.Instantiate(template, holder);

        Assert.NotSame(template, copy);
        Assert.Same(holder, copy.Parent);
        Assert.Equal("t", copy.Name);
        Assert.Equal("balloon", copy.Tag);
        // The local placement is kept under the new parent, so the copy stands at x = 100 + 1 in
        // the world.
        AssertClose(new(1, 2, 3), copy.LocalPosition);
        AssertClose(new(2, 2, 1), copy.LocalScale);
        var b = copy.FindPath("a", "b");
        Assert.NotNull(b);
        Assert.NotSame(template.FindPath("a", "b"), b);
        AssertClose(new(0, 5, 0), b!.LocalPosition);
        // The template must keep its own child: copying may not move or add anything in it.
        Assert.Same(template, template.FindPath("a")!.Parent);
        Assert.Single(template.Children);
    }

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_others_stay()
    {
        BuildTemplate();

        var copy = GameObject.Instantiate(template, null);

        var links = copy.GetComponent<Links>()!;
        var copyA = copy.Find("a")!;
        var copyB = copyA.Find("b")!;
        Assert.Same(copyB, links.Target);
        Assert.Same(copyA.GetComponent<Links>(), links.Partner);
        Assert.Same(links, copyA.GetComponent<Links>()!.Partner);
        Assert.Same(outside.GetComponent<Recorder>(), links.Outside);
        Assert.Equal([copyA, outside, copy], links.Items);
        Assert.Equal([copyA, copyB], links.Segments);
        Assert.Same(copyA, links.Auto);
        Assert.Equal(7, links.Count);
        Assert.Same(copy, links.GameObject);
    }

    [Fact]
    public void The_copy_shares_no_list_with_the_template()
    {
        BuildTemplate();
        var original = template.GetComponent<Links>()!;

        var links = GameObject.Instantiate(template, null).GetComponent<Links>()!;
        // Each change goes to the copy, and the asserts then read the template. A shared list or
        // array would show the change there.
        links.Numbers.Add(3);
        links.Items.Clear();
        links.Notes.Add("y");
        links.Segments[0] = outside;

        Assert.Equal([1, 2], original.Numbers);
        Assert.Equal(3, original.Items.Count);
        Assert.Equal(["x"], original.Notes);
        Assert.Same(template.Find("a"), original.Segments[0]);
    }

    [Fact]
    public void The_copy_wakes_with_its_references_already_redirected_and_starts_on_the_next_frame()
    {
        BuildTemplate();
        template.AddComponent<Recorder>();
        // Lets the template and the outside object start first, so the only Start in the journal
        // below is the copy's.
        World.Step(Dt);
        Journal.Clear();

        var copy = GameObject.Instantiate(template, null);

        Assert.Same(copy.FindPath("a", "b"), copy.GetComponent<Links>()!.TargetSeenInAwake);
        Assert.Equal(["Awake:t", "OnEnable:t"], Journal);
        World.Step(Dt);
        // The copy starts before any update of that frame. The two "Update:t" lines come from the
        // template and its copy.
        Assert.Equal(["Awake:t", "OnEnable:t", "Start:t", "Update:outside", "Update:t", "Update:t"], Journal);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_asleep_until_activated()
    {
        // Active when made, so the template has already woken. The copy does not inherit that: it
        // wakes for the first time when it is activated.
        var template = WithRecorder("t");
        template.SetActive(false);
        Journal.Clear();

        var copy = GameObject.Instantiate(template, null);
        World.Step(Dt);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Journal);

        copy.SetActive(true);
        World.Step(Dt);
        Assert.Equal(["Awake:t", "OnEnable:t", "Start:t", "Update:t"], Journal);
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void Instantiating_inside_a_scene_builder_wakes_the_copy_after_the_builder()
    {
        Scene("s", () =>
        {
            var template = WithRecorder("t");
            var copy = GameObject.Instantiate(template, null);
            // The name and note are set after the copy is made, yet its Awake reports both,
            // because nothing wakes until the builder is done.
            copy.Name = "copy";
            copy.GetComponent<Recorder>()!.Note = "renamed";
        });

        World.Scenes.LoadSceneNow("s");

        Assert.Equal(["Awake:t", "OnEnable:t", "Awake(renamed):copy", "OnEnable:copy"], Journal);
    }

    [Fact]
    public void Copies_of_the_same_template_are_independent()
    {
        var template = new GameObject("t");
        template.AddComponent<Rigidbody2D>().Velocity = new Vector2(1, 0);

        var first = GameObject.Instantiate(template, null);
        var second = GameObject.Instantiate(template, null);
        first.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 9);

        Assert.Equal(new Vector2(1, 0), second.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(new Vector2(1, 0), template.GetComponent<Rigidbody2D>()!.Velocity);
        // The template and its two copies; copying leaves no extra roots behind.
        Assert.Equal(3, World.Roots.Count);
    }

    [Fact]
    public void Each_of_several_copies_points_into_itself_even_a_copy_of_a_copy()
    {
        BuildTemplate();

        var first = GameObject.Instantiate(template, null);
        var second = GameObject.Instantiate(template, null);
        // A copy of a copy must point into itself, not back into first or the template. First is
        // checked after being copied, so that must not disturb it either.
        var third = GameObject.Instantiate(first, null);

        foreach (var copy in new[] { first, second, third })
        {
            var links = copy.GetComponent<Links>()!;
            var copyA = copy.Find("a")!;
            Assert.Same(copyA.Find("b"), links.Target);
            Assert.Same(copyA.GetComponent<Links>(), links.Partner);
            Assert.Same(links, copyA.GetComponent<Links>()!.Partner);
            Assert.Equal([copyA, outside, copy], links.Items);
            Assert.Equal([copyA, copyA.Find("b")!], links.Segments);
            Assert.Same(outside.GetComponent<Recorder>(), links.Outside);
        }
    }

    /// <summary>Makes a copy of <see cref="Template"/> as it wakes.</summary>
    sealed class Spawner : Component
    {
        public GameObject? Template;
        public GameObject? Spawned;

        protected internal override void Awake()
        {
            // The spawner on the template has no Template of its own, and neither does its copy,
            // so the spawning ends after one copy.
            if (Template != null) Spawned = GameObject.Instantiate(Template, null);
        }
    }

    [Fact]
    public void A_copy_made_while_a_scene_wakes_wakes_too_and_so_does_the_rest_of_the_scene()
    {
        Spawner? spawner = null;
        Scene("s", () =>
        {
            var template = WithRecorder("t");
            template.AddComponent<Spawner>();
            spawner = new GameObject("spawner").AddComponent<Spawner>();
            // Set after the component is added, which works because Awake waits for the builder to
            // return.
            spawner.Template = template;
            WithRecorder("after");
        });

        World.Scenes.LoadSceneNow("s");

        // The template, then its copy as the spawner wakes, then what the builder made after the spawner.
        Assert.Equal(["Awake:t", "OnEnable:t", "Awake:t", "OnEnable:t", "Awake:after", "OnEnable:after"], Journal);
        // Both objects are named "t" and the search gives the template, so this shows that the
        // spawner holds a different object.
        Assert.NotSame(World.FindObject("t"), spawner!.Spawned);
    }
}
