namespace Darvok.Runtime.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects that survive scene changes excepted), then loads.</summary>
    Single,

    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive,
}
