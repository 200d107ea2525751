/*
 * Keeps the local player's record in persistent storage as JSON under one key. Initialize loads or
 * creates the record and has to run before Tick, which reads it without a null check. The record's
 * setters raise its dirty flag, and Tick turns however many changes one frame brought into a
 * single write and a single event. Deinitialize writes once more, dirty or not, and drops the
 * subscribers.
 */
using Darvok.Client.Core;
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Storage;

/// <summary>Loads the local player's record at start-up and saves it on the frame after each change and at quit.</summary>
public sealed class PlayerService(GlobalSettings settings, ResourceRegistry resources) : IGlobalService
{
    public const string PLAYER_KEY = "Player";
    public const string DEFAULT_CHARACTERS_RESOURCE = "CharacterData/NFTData";

    private static readonly LogGroup _log = Log.For("Player");

    public event Action<PlayerData>? PlayerDataChanged;

    public PlayerData PlayerData { get; private set; } = null!;

    public void Initialize() => PlayerData = LoadPlayer();

    public void Tick()
    {
        if (!PlayerData.IsDirty)
        {
            return;
        }
        SavePlayer();
        // Cleared before the event is raised, so a change made by a listener marks the record
        // again and is saved on the next tick.
        PlayerData.ClearDirty();
        PlayerDataChanged?.Invoke(PlayerData);
    }

    public void Deinitialize()
    {
        SavePlayer();
        PlayerDataChanged = null;
    }

    public PlayerData LoadPlayer()
    {
        var stored = PersistentStorage.GetString(PLAYER_KEY, "");
        // Malformed JSON, a non-object and a missing user id all give null here, and the player
        // then starts over under a new id.
        var player = stored.Length > 0 ? PlayerData.FromJson(stored) : null;
        if (stored.Length > 0 && player is null)
        {
            PersistentStorage.WarnOnce(PLAYER_KEY, "is not a player record");
        }
        if (player is null)
        {
            _log.Info("Player data null");
            player = new PlayerData(Guid.NewGuid().ToString(), "", settings.Car.DefaultCar, DefaultCharacters());
            if (JsonHelper.TryFromJson<NFTData>(player.NFT_ID, out var characters))
            {
                foreach (var character in characters)
                {
                    _log.Info("Found nft: " + character.name + " " + character.id);
                }
            }
            // The constructor leaves the record clean; without this the new id would wait for a
            // later change or for quit to be stored.
            player.MarkDirty();
        }
        else if (player.NFT_ID.Length > 0 && !JsonHelper.TryFromJson<NFTData>(player.NFT_ID, out _))
        {
            // A broken list would fail the garage later; the player keeps the rest of the record.
            PersistentStorage.WarnOnce(PLAYER_KEY + "._nftId", "is not a character list");
            player.NFT_ID = DefaultCharacters();
        }
        return player;
    }

    public void SavePlayer()
    {
        // Still null until Initialize has run, whatever the declared type says.
        if (PlayerData is null)
        {
            return;
        }
        PersistentStorage.SetString(PLAYER_KEY, PlayerData.ToJson(), saveImmediately: true);
    }

    private string DefaultCharacters()
    {
        var text = resources.LoadText(DEFAULT_CHARACTERS_RESOURCE);
        if (text is null)
        {
            _log.Error($"The resource '{DEFAULT_CHARACTERS_RESOURCE}' does not exist; the player starts with no characters.");
            return JsonHelper.ToJson(Array.Empty<NFTData>());
        }
        return text;
    }
}
