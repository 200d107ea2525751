using System.Numerics;
using Darvok.Client.Core;

namespace Darvok.Client.Presentation.Audio;

/// <summary>Footsteps of the robots near the listener, from a shared pool of players; a stride is told by the robot's run clip.</summary>
public sealed class FootstepAudioController : CoreBehaviour
{
    public AudioEffectPool? Players { get; set; }

    public MatchAudioSetups? Setups { get; set; }

    public float HearingDistance { get; set; } = 14f;

    public void Step(Vector3 position)
    {
        if (Setups is not null && Players is not null && Vector3.DistanceSquared(position, PlayerAudioController.Listener) <= HearingDistance * HearingDistance)
        {
            Players.Play(Setups.Footstep);
        }
    }
}
