using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Plays the pump's puff; the pump handle's stroke calls it.</summary>
public sealed class PumpSoundHandeller : Component
{
    public AudioClip? pumpSound;
    public SoundManager sound = null!;

    public void pump() => sound.playClip(pumpSound);
}
