/*
 * Drives an object's transform through three independent channels. Play hands each channel the
 * current value as its start and arms the shared delay; Update calls Advance, which writes the
 * values of the running channels back to the transform. Stop can restore the restart values and
 * then resets the channels. Enabling the object can start the animation, and disabling it stops
 * it.
 */
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Effects;

/// <summary>A small procedural animator of an object's local position, rotation (Euler degrees) and scale.</summary>
public sealed class SimpleAnimation : Behaviour
{
    private float _remainingDelay;

    public float StartDelay { get; set; }

    public SimpleAnimationChannel Translation { get; } = new();

    public SimpleAnimationChannel Rotation { get; } = new();

    public SimpleAnimationChannel Scale { get; } = new();

    public bool PlayAutomatically { get; set; } = true;

    public bool ResetOnStop { get; set; } = true;

    public bool IsPlaying => Translation.IsStarted || Rotation.IsStarted || Scale.IsStarted;

    public void Play()
    {
        // A second call while playing is ignored; otherwise a half-animated pose would be taken as
        // the new start value and the delay would begin again.
        if (IsPlaying)
        {
            return;
        }
        Translation.Start(Transform.LocalPosition);
        Rotation.Start(Transform.EulerAngles);
        Scale.Start(Transform.LocalScale);
        _remainingDelay = StartDelay;
    }

    public void Stop()
    {
        // Must run before the resets below, because it relies on the channels' started state and
        // restart values. Channels that haven't started leave their part of the transform alone.
        if (ResetOnStop)
        {
            if (Translation.IsStarted)
            {
                Transform.LocalPosition = Translation.RestartValue;
            }
            if (Rotation.IsStarted)
            {
                Transform.LocalRotation = MathUtil.FromEulerDegrees(Rotation.RestartValue);
            }
            if (Scale.IsStarted)
            {
                Transform.LocalScale = Scale.RestartValue;
            }
        }
        Translation.Reset();
        Rotation.Reset();
        Scale.Reset();
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Advance(float deltaTime)
    {
        // With a delay of 0.05 and frames of 0.02 the rest goes 0.03, 0.01, -0.01, so the third
        // frame is the first to move. That frame passes its whole time to the channels, not just
        // the part after the delay.
        _remainingDelay -= deltaTime;
        if (_remainingDelay > 0)
        {
            return;
        }
        // A finished channel is no longer written, so its part of the transform keeps the last
        // value while the other channels run on.
        if (Translation.IsStarted && !Translation.IsFinished)
        {
            Transform.LocalPosition = Translation.Advance(deltaTime);
        }
        if (Rotation.IsStarted && !Rotation.IsFinished)
        {
            Transform.LocalRotation = MathUtil.FromEulerDegrees(Rotation.Advance(deltaTime));
        }
        if (Scale.IsStarted && !Scale.IsFinished)
        {
            Transform.LocalScale = Scale.Advance(deltaTime);
        }
    }
}
