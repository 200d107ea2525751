namespace Darvok.Client.Presentation.Audio;

/// <summary>A fixed set of sound players: a sound takes the first idle one, or is dropped when all are busy.</summary>
public sealed class AudioEffectPool(AudioEffect[] players)
{
    public int Count => players.Length;

    /// <summary>Plays <paramref name="setup"/> on an idle player; false when every player is busy.</summary>
    public bool Play(AudioSetup setup)
    {
        for (var i = 0; i < players.Length; i++)
        {
            if (!players[i].IsPlaying)
            {
                players[i].Play(setup, false);
                return true;
            }
        }
        return false;
    }
}
