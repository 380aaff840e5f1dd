/*
 * Checks the growing pop that messages make, in the HUD and on a text in the world. Time is
 * counted in steps of 1/60 s, so the 0.8 s pop is exactly 48 steps, and the tests look just before
 * and just after that point. The HUD text keeps its colour, while the world text also fades as it
 * pops.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class PopTextTests
{
    const float Dt = 1 / 60f;

    [Fact]
    public void A_message_during_a_pop_shows_at_once_without_restarting_the_pop()
    {
        using var game = new GameFixture();
        game.Step();
        var pop = game.Hud.winTextMessage;
        var initial = pop.GameObject.LocalScale;

        pop.setText(TextTag.Retry);
        Assert.Equal(initial, pop.GameObject.LocalScale);
        // 18 steps are 0.3 s, so the second message arrives in the middle of the pop.
        game.Step(18);
        var grown = pop.GameObject.LocalScale;
        pop.setText(TextTag.TapToRestart);

        Assert.Equal("tap to restart", pop.textMessage.Text);
        Assert.Equal(grown, pop.GameObject.LocalScale);
        // 18 + 29 = 47 steps, one short of 0.8 s; the next step ends the pop. Had the second
        // message restarted it, it would run until step 66.
        game.Step(29);
        Assert.True(pop.IsAnimating, "the pop ended before 0.8 s");
        game.Step(1);
        Assert.False(pop.IsAnimating, "the pop outlasted 0.8 s");
        Assert.Equal(Vector3.One, pop.GameObject.LocalScale);

        // Another second shows that the second message did not leave a pop waiting to run
        // afterwards.
        game.Step(60);
        Assert.Equal(Vector3.One, pop.GameObject.LocalScale);
        Assert.False(game.World.Tweens.IsTweening(pop.GameObject));
    }

    [Fact]
    public void Each_new_pop_starts_again_from_the_starting_size_and_leaves_the_text_dark_blue()
    {
        using var game = new GameFixture();
        game.Step();
        var pop = game.Hud.winTextMessage;
        var initial = pop.GameObject.LocalScale;
        // A different colour is set first, so the dark blue found below must come from setText.
        pop.textMessage.Color = Color.White;

        pop.setText(TextTag.Retry);
        Assert.Equal(PopText.DarkBlue, pop.textMessage.Color);
        // A full second is past the 0.8 s pop, so the next message begins a new one and must go
        // back to the starting size.
        game.Step(60);
        pop.setText(TextTag.TapToRestart);

        Assert.Equal(initial, pop.GameObject.LocalScale);
        game.Step(120);
        Assert.Equal(PopText.DarkBlue, pop.textMessage.Color);
    }

    [Fact]
    public void The_world_text_fades_by_the_same_factor_every_frame_after_its_pop()
    {
        // A bare world without the game's scene, so the language packs are registered and the text
        // component is connected by hand.
        var world = new World();
        LanguagePack.registerPacks();
        var o = new GameObject("BalloonText") { LocalScale = new Vector3(0.02f) };
        var mesh = o.AddComponent<TextMesh>();
        var pop = o.AddComponent<TextScript>();
        pop.textMessage = mesh;
        world.Step(Dt);

        pop.setText(TextTag.GoodJob.With(10));
        Assert.Equal(1f, mesh.Color.A);
        var alphas = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            world.Step(Dt);
            alphas.Add(mesh.Color.A);
        }

        // The fade acts from the very first step: 1 - 5/60 is about 0.917.
        Assert.Equal(1 - 5 * Dt, alphas[0], 4);
        // Equal ratios mean that each step takes a share of what is left, not a fixed amount.
        // After 60 steps about 0.005 remains, under the 0.01 allowed below.
        for (var i = 1; i < 10; i++) Assert.Equal(1 - 5 * Dt, alphas[i] / alphas[i - 1], 4);
        Assert.True(alphas[^1] < 0.01f, "still visible a second after the pop");
        Assert.Equal(new Vector3(0.08f), o.LocalScale);
        Assert.False(pop.IsAnimating);
        Assert.Equal("Good Job! +10", mesh.Text);
    }
}
