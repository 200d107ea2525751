using Darvok.Client.Content.Art;
using Darvok.Client.Core;

namespace Darvok.Client.Presentation.Audio;

/// <summary>A robot's own sounds: its shots by weapon family, its hits, death, respawn and emotes, on its two players.</summary>
public sealed class PlayerAudioController : CoreBehaviour
{
    public AudioEffectPool? Players { get; set; }

    public MatchAudioSetups? Setups { get; set; }

    /// <summary>Robots farther than this from the listener are not heard.</summary>
    public float HearingDistance { get; set; } = 30f;

    /// <summary>Where the listener is (the camera's focus), set by the match's sound service.</summary>
    public static System.Numerics.Vector3 Listener { get; set; }

    public void Shot(WeaponFamily family) => Play(Setups?.Shot(family));

    public void Hit() => Play(Setups?.Hit);

    public void Death() => Play(Setups?.Death);

    public void Respawn() => Play(Setups?.Respawn);

    public void Emote() => Play(Setups?.Emote);

    private void Play(AudioSetup? setup)
    {
        if (setup is not null && Players is not null && System.Numerics.Vector3.DistanceSquared(CachedTransform.Position, Listener) <= HearingDistance * HearingDistance)
        {
            Players.Play(setup);
        }
    }
}
