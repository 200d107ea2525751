/*
 * Builds the sound setups of a match from the loaded clips, all in the constructor, and then only
 * hands them out through read-only properties. Each setup wraps a single clip with its own volume,
 * and some add a pitch change limit. PlayerAudioController, FootstepAudioController, SfxController
 * and MatchEffects pass these shared objects to their player pools, so a change to one is heard
 * wherever it is used.
 */
using Darvok.Client.Content.Art;
using Darvok.Client.Content.Sounds;

namespace Darvok.Client.Presentation.Audio;

/// <summary>The match's sound setups, made once per scene so playing a sound allocates nothing.</summary>
public sealed class MatchAudioSetups
{
    public MatchAudioSetups(GameSounds sounds)
    {
        var match = sounds.Match;
        Shots = new AudioSetup[match.Shots.Length];
        for (var i = 0; i < Shots.Length; i++)
        {
            // The setup keeps the index of its clip, and Shot later uses the weapon family's
            // number as that index, so the clips must be in the order of the enum's values.
            Shots[i] = new AudioSetup { Clips = [match.Shots[i]], MaxPitchChange = 0.06f, Volume = 0.55f };
        }
        Hit = new AudioSetup { Clips = [match.Hit], MaxPitchChange = 0.1f, Volume = 0.6f };
        Explosion = new AudioSetup { Clips = [match.Explosion], MaxPitchChange = 0.08f, Volume = 0.8f };
        Pickup = new AudioSetup { Clips = [match.Pickup], Volume = 0.6f };
        Footstep = new AudioSetup { Clips = [match.Footstep], MaxPitchChange = 0.15f, Volume = 0.25f };
        Death = new AudioSetup { Clips = [match.Death], Volume = 0.7f };
        Respawn = new AudioSetup { Clips = [match.Respawn], Volume = 0.6f };
        Emote = new AudioSetup { Clips = [match.Emote], Volume = 0.6f };
        CountdownBeep = new AudioSetup { Clips = [sounds.CountdownBeep], Volume = 0.8f };
        CountdownGo = new AudioSetup { Clips = [sounds.CountdownGo], Volume = 0.9f };
        Announcement = new AudioSetup { Clips = [sounds.AnnouncementSting], Volume = 0.8f };
    }

    public AudioSetup[] Shots { get; }

    /// <summary>
    /// A family whose number is outside the array throws an index error, so a new family needs its
    /// clip as well.
    /// </summary>
    public AudioSetup Shot(WeaponFamily family) => Shots[(int)family];

    public AudioSetup Hit { get; }

    public AudioSetup Explosion { get; }

    public AudioSetup Pickup { get; }

    public AudioSetup Footstep { get; }

    public AudioSetup Death { get; }

    public AudioSetup Respawn { get; }

    public AudioSetup Emote { get; }

    public AudioSetup CountdownBeep { get; }

    public AudioSetup CountdownGo { get; }

    public AudioSetup Announcement { get; }
}
