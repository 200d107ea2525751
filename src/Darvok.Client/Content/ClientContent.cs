using Darvok.Client.Content.Sounds;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Runtime.Core;

namespace Darvok.Client.Content;

/// <summary>Puts the client's content into an engine: the global settings and the default characters among the resources, the sounds, and the scenes.</summary>
public static class ClientContent
{
    public static GameSounds Register(Engine engine)
    {
        engine.Resources.Register(GlobalSettings.RESOURCE_PATH, GlobalSettingsContent.Create());
        engine.Resources.RegisterText(PlayerService.DEFAULT_CHARACTERS_RESOURCE, DefaultCharacters.Json());
        var sounds = GameSounds.Synthesize();
        engine.Resources.Register(GameSounds.RESOURCE_PATH, sounds);
        SceneRegistry.CreateDefault(sounds).RegisterWith(engine);
        return sounds;
    }
}
