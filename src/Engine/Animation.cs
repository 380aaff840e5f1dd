namespace VorpoBalloon.Engine;

/// <summary>
/// A simple looping animation of its object. Enabling it plays it; disabling it or <see cref="Stop"/> returns
/// the object to its rest pose. Subclasses say what a pose at a given time looks like.
/// </summary>
public abstract class Animation : Component
{
    public bool IsPlaying { get; private set; }
    public float PlayTime { get; private set; }

    public void Play()
    {
        if (!IsPlaying) CaptureRestPose();
        IsPlaying = true;
        PlayTime = 0;
    }

    public void Stop()
    {
        if (IsPlaying) ApplyRestPose();
        IsPlaying = false;
        PlayTime = 0;
    }

    protected internal override void OnEnable() => Play();

    protected internal override void OnDisable() => Stop();

    protected internal override void Update(float dt)
    {
        if (!IsPlaying) return;
        PlayTime += dt;
        Apply(PlayTime);
    }

    /// <summary>Remembers what <see cref="ApplyRestPose"/> restores.</summary>
    protected abstract void CaptureRestPose();
    protected abstract void ApplyRestPose();
    protected abstract void Apply(float time);
}
