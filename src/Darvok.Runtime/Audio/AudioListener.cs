using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Audio;

/// <summary>The ears of the scene: positional sources are heard relative to it. The first enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void OnEngineEnable() => Engine.Audio.Add(this);

    internal override void OnEngineDisable() => Engine.Audio.Remove(this);
}
