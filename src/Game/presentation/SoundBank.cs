using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: the clips are synthesised by the sound work.
static class SoundBank
{
    public static AudioClip? Music => null;
    public static AudioClip? Pump => null;
    public static AudioClip? Pop => null;
    public static AudioClip? Win => null;
    public static AudioClip? Lose => null;
}
