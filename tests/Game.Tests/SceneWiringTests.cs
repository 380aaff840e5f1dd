using System.Reflection;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests;

/// <summary>
/// The builders hand each of the game's components what it uses. A part a builder forgets stays null and fails
/// only on the path that first uses it (a tab change, a loss that cannot be sent), so every field a component
/// declares as never null is checked once its scene is built, in every scene.
/// </summary>
public sealed class SceneWiringTests
{
    static readonly NullabilityInfoContext nullability = new();
    /// <summary>Per component type, its public fields declared never null.</summary>
    static readonly Dictionary<Type, FieldInfo[]> neverNull = new();

    static FieldInfo[] NeverNull(Type type)
    {
        if (neverNull.TryGetValue(type, out var fields)) return fields;
        fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && nullability.Create(f).ReadState == NullabilityState.NotNull)
            .ToArray();
        neverNull[type] = fields;
        return fields;
    }

    /// <summary>Each public field of the game's own active components that is declared never null but holds null.</summary>
    static List<string> Unset(World world)
    {
        var unset = new List<string>();
        foreach (var o in world.AllObjects())
        {
            // An object that has not been active yet has not woken: what its components find for themselves is still to come.
            if (!o.ActiveInHierarchy) continue;
            foreach (var component in o.Components)
            {
                var type = component.GetType();
                if (type.Assembly != typeof(GameManager).Assembly) continue;
                foreach (var field in NeverNull(type))
                    if (field.GetValue(component) == null) unset.Add($"{o.Name}: {type.Name}.{field.Name}");
            }
        }
        return unset;
    }

    /// <param name="loads">How often the scene is built: a second build finds the launch's parts the first one made.</param>
    [Theory]
    [InlineData(Scenes.Game, 1)]
    [InlineData(Scenes.Game, 2)]
    [InlineData(Scenes.Splash, 1)]
    [InlineData(Scenes.FirstEntry, 1)]
    [InlineData(Scenes.Leaderboard, 1)]
    [InlineData(Scenes.Leaderboard, 2)]
    public void Every_part_a_component_is_declared_to_have_is_handed_in_by_its_scene(string scene, int loads)
    {
        using var game = new GameFixture();
        game.Step();
        for (var i = 0; i < loads; i++)
        {
            game.World.Scenes.LoadSceneNow(scene);
            // Its first step: what a component finds for itself, it finds as it wakes.
            game.Step();
        }

        Assert.Equal(scene, game.World.Scenes.ActiveSceneName);
        Assert.Empty(Unset(game.World).Distinct());
    }

    /// <summary>
    /// The sound player lives for the launch: a later round's scene is handed the one that plays on, never a new
    /// one that gives way to it as it wakes (which would leave that round silent).
    /// </summary>
    [Fact]
    public void A_later_rounds_scene_is_handed_the_sound_player_that_plays_on()
    {
        using var game = new GameFixture();
        game.Step();
        var first = game.Game.Sound;
        game.World.Scenes.LoadSceneNow(Scenes.Game);
        game.Step();

        Assert.Same(first, SoundManager.Instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Single(game.World.AllObjects(), o => o.GetComponent<SoundManager>() != null);
        Assert.All(new[] { game.Game.Sound, game.Balloon.Sound, game.Hud.Sound }, sound => Assert.Same(first, sound));
    }
}
