using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A diagnostic: writes its language pack to the log every frame; it takes the English pack when it has none.</summary>
public sealed class UseLanguagePack : Component
{
    LanguagePack? database;

    protected override void Awake() => database ??= Resources.Load<LanguagePack>("English");

    protected override void Update(float dt)
    {
        if (Log.TakesDebug) Log.Debug(database?.ToString() ?? "Null");
    }
}
