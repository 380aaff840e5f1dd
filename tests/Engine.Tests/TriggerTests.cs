/*
 * Checks when colliders report contacts: which pairs can touch, how often each side is told, and
 * what happens when an object goes away or acts during a callback. Collider builds a box with a
 * Recorder, the test steps the world, and Contacts reads back the journal lines, written as
 * "Kind:object<other". Pairs with a trigger produce Enter and Exit, while solid pairs produce one
 * Collide. Both sides are told, the collider created earlier first, so the order of creation in a
 * test decides the order of the expected lines.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class TriggerTests : EngineTest
{
    /// <summary>
    /// The position is relative to the parent when one is given. With body false the collider can
    /// still touch, through a body on an ancestor or on the other collider.
    /// </summary>
    static GameObject Collider(string name, float x, bool trigger, bool body, float size = 1f, GameObject? parent = null)
    {
        var o = WithRecorder(name, parent);
        o.LocalPosition = new Vector3(x, 0, 0);
        if (body) o.AddComponent<Rigidbody2D>();
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size, size);
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Leaves out Awake, Update and the other lifecycle lines, keeping the order of the rest.
    /// </summary>
    static string[] Contacts() => Lines("Enter", "Exit", "Collide");

    [Fact]
    public void A_body_moving_through_an_area_enters_once_and_exits_once_each_way()
    {
        var area = Collider("area", 0, trigger: true, body: false, size: 2);
        var ball = Collider("ball", -5, trigger: false, body: true);
        var rigidbody = ball.GetComponent<Rigidbody2D>()!;
        var areaBox = area.GetComponent<BoxCollider2D>()!;
        var ballBox = ball.GetComponent<BoxCollider2D>()!;

        // Runs for one second and compares, after each step, the area's enters minus exits with
        // the real overlap of the bounds. A contact reported a step late, twice or not at all
        // fails at that step.
        void Travel(float velocity)
        {
            rigidbody.Velocity = new Vector2(velocity, 0);
            for (var i = 0; i < 60; i++)
            {
                World.Step(Dt);
                var inside = Lines("Enter").Count(l => l.StartsWith("Enter:area")) - Lines("Exit").Count(l => l.StartsWith("Exit:area"));
                Assert.Equal(areaBox.Bounds.Overlaps(ballBox.Bounds) ? 1 : 0, inside);
            }
        }

        // 15 units in a second take the ball from -5 to about 10, in steps of 0.25, too small to
        // jump over the area. The return at -20 ends near -10.
        Travel(15);
        Assert.True(ball.Position.X > 5, $"ball at {ball.Position}");
        Assert.Equal(["Enter:area<ball", "Enter:ball<area", "Exit:area<ball", "Exit:ball<area"], Contacts());

        Travel(-20);
        Assert.True(ball.Position.X < -5);
        Assert.Equal(8, Contacts().Length);
        // Each pass gives four lines, an enter and an exit for both sides, and the way back must
        // repeat them in the same order.
        Assert.Equal(Contacts()[..4], Contacts()[4..]);
    }

    [Fact]
    public void Resting_inside_an_area_enters_only_once()
    {
        Collider("area", 0, trigger: true, body: false, size: 4);
        Collider("ball", 0.5f, trigger: false, body: true);

        // The overlap lasts for all 30 steps, yet only the first may report it.
        Frames(30);

        Assert.Equal(["Enter:area<ball", "Enter:ball<area"], Contacts());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Colliders_without_a_body_never_touch(bool firstIsTrigger, bool secondIsTrigger)
    {
        Collider("a", 0, firstIsTrigger, body: false);
        var b = Collider("b", 0.2f, secondIsTrigger, body: false);

        Frames(3);
        // Moving the overlapping collider away would expose a contact that was tracked silently,
        // as an Exit.
        b.LocalPosition = new Vector3(10, 0, 0);
        Frames(3);

        Assert.Empty(Contacts());
    }

    [Fact]
    public void A_body_on_an_ancestor_carries_its_child_colliders_but_they_never_touch_each_other()
    {
        var holder = new GameObject("holder");
        holder.AddComponent<Rigidbody2D>();
        // Left and right overlap and one is a trigger, so only the body they share through the
        // holder keeps them from touching. The area has no body, but theirs is enough for the
        // pair.
        Collider("left", 0, trigger: true, body: false, parent: holder);
        Collider("right", 0.2f, trigger: false, body: false, parent: holder);
        Collider("area", 0.1f, trigger: true, body: false);

        World.Step(Dt);

        Assert.Equal(["Enter:left<area", "Enter:area<left", "Enter:right<area", "Enter:area<right"], Contacts());
    }

    [Fact]
    public void Two_solid_bodies_collide_once_and_send_no_exit()
    {
        Collider("a", 0, trigger: false, body: true);
        var b = Collider("b", 0.5f, trigger: false, body: true);

        Frames(3);
        // Ends the overlap, to show that a solid pair gets no callback on parting.
        b.LocalPosition = new Vector3(10, 0, 0);
        Frames(3);

        Assert.Equal(["Collide:a<b", "Collide:b<a"], Contacts());
    }

    /// <summary>
    /// Ways for the ball to leave the area without moving, so the exit cannot come from a change of
    /// position.
    /// </summary>
    public enum Leaving { Deactivated, ParentDeactivated, ColliderDisabled, Destroyed }

    [Theory]
    [InlineData(Leaving.Deactivated)]
    [InlineData(Leaving.ParentDeactivated)]
    [InlineData(Leaving.ColliderDisabled)]
    [InlineData(Leaving.Destroyed)]
    public void An_area_hears_one_exit_when_the_body_inside_it_goes_away(Leaving how)
    {
        Collider("area", 0, trigger: true, body: false, size: 4);
        var parent = new GameObject("parent");
        var ball = Collider("ball", 0, trigger: false, body: true, parent: parent);
        Frames(2);

        switch (how)
        {
            case Leaving.Deactivated: ball.SetActive(false); break;
            case Leaving.ParentDeactivated: parent.SetActive(false); break;
            case Leaving.ColliderDisabled: ball.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Leaving.Destroyed: GameObject.Destroy(ball); break;
        }
        Frames(3);

        // Keeps only the lines that the area heard; what the ball hears as it goes is not checked
        // here.
        Assert.Equal(["Enter:area<ball", "Exit:area<ball"], Contacts().Where(l => l.Contains(":area")));

        if (how == Leaving.Destroyed) return;
        // Undoes all the reversible ways at once, since the two that were not used are already in
        // this state. Being back inside counts as a new entry. A destroyed ball cannot return,
        // hence the early exit above.
        ball.SetActive(true);
        parent.SetActive(true);
        ball.GetComponent<BoxCollider2D>()!.Enabled = true;
        Frames(2);
        Assert.Equal(["Enter:area<ball", "Exit:area<ball", "Enter:area<ball"], Contacts().Where(l => l.Contains(":area")));
    }

    [Fact]
    public void A_destroyed_object_hears_nothing_after_its_on_destroy()
    {
        Collider("area", 0, trigger: true, body: false, size: 4);
        var ball = Collider("ball", 0, trigger: false, body: true);
        Frames(2);

        GameObject.Destroy(ball);
        Frames(2);

        // Lines written by the ball itself, not those where it is the other party. OnDestroy must
        // be the last, while the area still gets its one exit.
        var ballLines = Journal.Where(l => l.Contains(":ball")).ToArray();
        Assert.Equal("OnDestroy:ball", ballLines[^1]);
        Assert.Single(Lines("Exit"), l => l == "Exit:area<ball");
    }

    [Fact]
    public void Re_parenting_a_body_inside_an_area_is_not_a_new_crossing()
    {
        var ball = Collider("ball", 0, trigger: false, body: true);
        Collider("area", 0, trigger: true, body: false, size: 4);
        var holder = new GameObject("holder");
        Frames(2);

        // The holder stands at the origin, so the ball does not move in the world. Treating the
        // change of parent as leaving and coming back would add an exit and a second enter.
        ball.SetParent(holder);
        Frames(2);
        ball.SetParent(null);
        Frames(2);

        Assert.Equal(["Enter:ball<area", "Enter:area<ball"], Contacts());
    }

    [Fact]
    public void Falling_under_gravity_moves_a_body_down_into_an_area_below()
    {
        Collider("floor", 0, trigger: true, body: false, size: 2);
        var ball = Collider("ball", 0, trigger: false, body: true, size: 0.5f);
        // Raised before the first step, so the overlap at the origin where the ball was created is
        // never reported.
        ball.LocalPosition = new Vector3(0, 5, 0);
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 1;

        Frames(30);
        Assert.True(ball.Position.Y < 5);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.Velocity.Y < 0);
        // After 90 steps in total the ball must have dropped right through, as the floor is a
        // trigger and does not hold it up.
        Frames(60);

        Assert.Equal(["Enter:floor<ball", "Enter:ball<floor", "Exit:floor<ball", "Exit:ball<floor"], Contacts());
    }

    [Fact]
    public void A_contact_callback_that_throws_is_logged_and_the_other_side_still_hears_it()
    {
        var area = Collider("area", 0, trigger: true, body: false, size: 4);
        // Throws while the area is being told, and the area is told first because it was created
        // first. The ball's line therefore shows that the exception did not end the contact.
        area.AddComponent<Thrower>();
        Collider("ball", 0, trigger: false, body: true);

        World.Step(Dt);

        Assert.Contains("Enter:ball<area", Contacts());
        Assert.Contains(Errors, e => e.Contains("area") && e.Contains("no entry"));
    }


    [Fact]
    public void An_object_that_deactivates_on_its_first_entry_hears_no_other_entry_that_frame()
    {
        Collider("spikes", 0, trigger: true, body: false, size: 4);
        Collider("thorns", 0, trigger: true, body: false, size: 4);
        // Overlaps both areas from the first step, so two entries are due in the same frame.
        var ball = Collider("ball", 0, trigger: false, body: true);
        ball.AddComponent<PopOnEntry>();

        Frames(3);

        Assert.Single(Lines("Enter"), l => l.StartsWith("Enter:ball"));
        // The ball's deactivation may cut off the second area's entry, so the number of entries is
        // left open. What must hold is that each area that heard the ball enter also hears it
        // leave.
        Assert.Equal(Lines("Enter").Count(l => l.EndsWith("<ball")), Lines("Exit").Count(l => l.EndsWith("<ball")));
    }

    [Fact]
    public void An_exit_that_takes_away_another_area_ends_each_contact_once()
    {
        var first = Collider("first", 0, trigger: true, body: false, size: 4);
        var second = Collider("second", 0, trigger: true, body: false, size: 4);
        // Makes the first exit deactivate the second area, while the ball's own deactivation is
        // still ending its contacts. Both causes would end the second contact, yet each side may
        // hear of it only once.
        first.AddComponent<DeactivatesOnExit>().Other = second;
        var ball = Collider("ball", 0, trigger: false, body: true);
        Frames(2);

        ball.SetActive(false);
        Frames(2);

        // The second area goes while the first still hears its exit, so its contact ends inside that one's.
        Assert.Equal(["Exit:first<ball", "Exit:second<ball", "Exit:ball<second", "Exit:ball<first"], Lines("Exit"));
    }

    sealed class DeactivatesOnExit : Component
    {
        /// <summary>
        /// Has no usable default, so it must be set before an exit arrives.
        /// </summary>
        public GameObject Other { get; set; } = null!;

        protected internal override void OnTriggerExit2D(Collider2D other) => Other.SetActive(false);
    }

    /// <summary>
    /// Deactivates its own object from inside the contact callback, while further contacts of the
    /// same step may still be waiting.
    /// </summary>
    sealed class PopOnEntry : Component
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => GameObject.SetActive(false);
    }
    sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("no entry");
    }
}
