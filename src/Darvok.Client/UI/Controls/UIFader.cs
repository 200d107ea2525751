/*
 * Runs a canvas group's alpha between 0 and 1 over Duration seconds. OnEnable notes the current
 * alpha and sets the starting one, Update passes frame times to Advance, and OnDisable restores
 * the noted alpha and rearms the fade when ResetOnDisable is set. Without a canvas group nothing
 * happens.
 */
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Tweening;

namespace Darvok.Client.UI.Controls;

/// <summary>Fades its canvas group in or out when enabled, after a start delay; disabling puts the alpha back unless told not to.</summary>
public sealed class UIFader : UIBehaviour
{
    private float _resetValue;
    private float _startValue;
    private float _targetValue;
    private float _time;
    private bool _isFinished;

    public float StartDelay { get; set; }

    public EFadeDirection Direction { get; set; } = EFadeDirection.FadeIn;

    public float Duration { get; set; } = 0.5f;

    public Ease Ease { get; set; } = Ease.OutQuad;

    public bool ResetOnDisable { get; set; } = true;

    public bool IsFinished => _isFinished;

    protected override void OnEnable()
    {
        if (_isFinished || CanvasGroup is not { } group)
        {
            return;
        }
        _resetValue = group.Alpha;
        _startValue = Direction == EFadeDirection.FadeIn ? 0 : 1;
        _targetValue = 1 - _startValue;
        // Negative time is the delay: with a delay of 0.2 and a duration of 0.5 the fade ends 0.7
        // seconds after enabling.
        _time = -StartDelay;
        group.Alpha = _startValue;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (_isFinished || CanvasGroup is not { } group)
        {
            return;
        }
        _time += deltaTime;
        if (_time >= Duration)
        {
            _time = Duration;
            _isFinished = true;
        }
        // The clamp holds the fraction at 0 while time is negative; a Duration of zero or less
        // gives 1 without dividing.
        var fraction = Duration <= 0 ? 1 : Math.Clamp(_time / Duration, 0f, 1f);
        group.Alpha = _startValue + (_targetValue - _startValue) * Easing.Evaluate(Ease, fraction);
    }

    protected override void OnDisable()
    {
        // With the reset off, a finished fade stays finished and does not run at the next enable.
        if (ResetOnDisable && CanvasGroup is { } group)
        {
            group.Alpha = _resetValue;
            _isFinished = false;
        }
    }
}
