/*
 * Advances playing sources once per frame and works out how loud and how far left or right each is
 * heard. A source joins the list from Play and leaves through Stop or when its Advance returns
 * false. During Advance the source calls back into Spatialize, so master volume and listener
 * movement reach its voice on that frame's update.
 */
using System.Numerics;

namespace Darvok.Runtime.Audio;

/// <summary>Keeps playing sources' clocks, applies listener positions and mixer volumes, and owns the sound device.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _playing = [];
    private readonly List<AudioListener> _listeners = [];

    internal AudioSystem(IAudioDevice device)
    {
        Device = device;
    }

    public IAudioDevice Device { get; }

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Volume of everything, linear.</summary>
    public float MasterVolume { get; set; } = 1f;

    public int PlayingCount => _playing.Count;

    public void Dispose() => Device.Dispose();

    internal void Add(AudioListener listener) => _listeners.Add(listener);

    internal void Remove(AudioListener listener) => _listeners.Remove(listener);

    internal void StartPlaying(AudioSource source)
    {
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }
    }

    internal void StopPlaying(AudioSource source) => _playing.Remove(source);

    internal void Update(float deltaTime)
    {
        // Runs backward so that removing the current source does not shift the indices still to
        // visit.
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count)
            {
                continue;
            }
            var source = _playing[i];
            if (!source.Advance(deltaTime))
            {
                _playing.Remove(source);
            }
        }
    }

    /// <summary>Distance attenuation (linear between min and max distance) and pan for a source.</summary>
    internal (float Attenuation, float Pan) Spatialize(AudioSource source)
    {
        var blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        var listener = Listener;
        if (blend <= 0f || listener is null)
        {
            return (MasterVolume, 0f);
        }
        var offset = source.Transform.Position - listener.Transform.Position;
        var distance = offset.Length();
        // The floor keeps the division below finite when MaxDistance is not above MinDistance.
        var range = MathF.Max(0.0001f, source.MaxDistance - source.MinDistance);
        // With distances 1 and 50, a source at 25.5 gets 1 - 24.5 / 49 = 0.5.
        var falloff = distance <= source.MinDistance ? 1f : Math.Clamp(1f - (distance - source.MinDistance) / range, 0f, 1f);
        var pan = distance < 0.0001f ? 0f : Vector3.Dot(offset / distance, listener.Transform.Right);
        // Blend 0.5 with falloff 0.5 gives 0.75 of the master volume and half the pan.
        return (MasterVolume * (1f - blend + blend * falloff), pan * blend);
    }
}
