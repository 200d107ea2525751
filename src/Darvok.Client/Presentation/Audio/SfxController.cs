/*
 * Plays the sounds that belong to the match rather than to one robot. OnGameSet subscribes to the
 * game's start and end events, and OnGameCleared drops those subscriptions. Between them OnTick
 * copies the listener's position for the distance checks of the robot sounds, and derives the
 * countdown beeps from the simulation's verified frame.
 */
using Darvok.Client.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.Presentation.Audio;

/// <summary>The match's own sounds: the countdown beeps, the start with the match music, the end sting; and it keeps the listener at the camera's focus.</summary>
public sealed class SfxController : GameService
{
    private Session.RunnerSubscription _subscription;
    /// <summary>
    /// Starts at -1, which no countdown second can equal because only seconds above zero are
    /// accepted.
    /// </summary>
    private int _lastCountdownSecond = -1;

    public AudioEffectPool? Players { get; set; }

    public MatchAudioSetups? Setups { get; set; }

    /// <summary>Where the player hears from.</summary>
    public Runtime.Scenes.Transform? Listener { get; set; }

    public int CountdownBeeps { get; private set; }

    protected override void OnGameSet()
    {
        if (_subscription.Bind(Context?.Game) is { } events)
        {
            events.Subscribe<EventGameStarted>(this, OnGameStarted);
            events.Subscribe<EventOnGameEnded>(this, OnGameEnded);
        }
    }

    protected override void OnGameCleared()
    {
        _subscription.Clear(this);
    }

    protected override void OnTick()
    {
        if (Listener is not null)
        {
            // This static position is what PlayerAudioController and FootstepAudioController
            // measure from, so it is updated before the early return below, whatever state the
            // match is in.
            PlayerAudioController.Listener = Listener.Position;
        }
        if (Context?.Gameplay?.VerifiedFrame is not { } frame || !frame.TryGetSingleton<Simulation.Model.Gameplay>(out var gameplay) || gameplay.State != EGameplayState.Start)
        {
            return;
        }
        // Rounds the time left up to whole seconds: with a start time of 3, a state time of 0.4
        // leaves 2.6 and gives 3, and a state time of 1 gives 2.
        var second = (int)MathF.Ceiling((frame.RuntimeConfig.StartTime - gameplay.StateTime).ToFloat());
        // Beeps once per change of second, not once per tick. Zero is left out because the start
        // event has its own sound. Without setups the second is not recorded, so its beep can
        // still play if they arrive in time.
        if (second != _lastCountdownSecond && second > 0 && Setups is not null)
        {
            _lastCountdownSecond = second;
            CountdownBeeps++;
            Players?.Play(Setups.CountdownBeep);
        }
    }

    private void OnGameStarted(in EventGameStarted ev, EventDelivery delivery)
    {
        Context?.Audio?.PlayMusic();
        if (Setups is not null)
        {
            Players?.Play(Setups.CountdownGo);
        }
    }

    private void OnGameEnded(in EventOnGameEnded ev, EventDelivery delivery)
    {
        Context?.Audio?.StopMusic(false);
        if (Setups is not null)
        {
            Players?.Play(Setups.Announcement);
        }
    }
}
