using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Plays the pump's puff; the pump handle's stroke calls it.</summary>
public sealed class PumpSoundHandeller : Component
{
    public AudioClip? pumpSound { get; set; }
    public SoundManager Sound { get; set; } = null!;

    public void pump() => Sound.playClip(pumpSound);
}
