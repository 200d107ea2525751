using System.Text;
using System.Text.Json;

namespace Darvok.Client.Storage;

/// <summary>The local player's record, stored under "Player"; every change marks it for saving on the next frame.</summary>
public sealed class PlayerData : IPlayer
{
    private string _userID;
    private string _nickname;
    private string _car;
    private string _nftId;

    public PlayerData(string userID, string nickname = "", string car = "", string nftId = "")
    {
        _userID = userID;
        _nickname = nickname;
        _car = car;
        _nftId = nftId;
    }

    /// <summary>Not stored.</summary>
    public bool IsDirty { get; private set; }

    public string UserID => _userID;

    public string Nickname { get => _nickname; set { _nickname = value; IsDirty = true; } }

    public string Car { get => _car; set { _car = value; IsDirty = true; } }

    public string NFT_ID { get => _nftId; set { _nftId = value; IsDirty = true; } }

    public void ClearDirty() => IsDirty = false;

    public void MarkDirty() => IsDirty = true;

    /// <summary>The stored form: the four fields as strings, in order, no whitespace.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("_userID", _userID);
            writer.WriteString("_nickname", _nickname);
            writer.WriteString("_car", _car);
            writer.WriteString("_nftId", _nftId);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads the stored form; none when it is not a JSON object or has no user id. Missing or non-string members read as empty.</summary>
    public static PlayerData? FromJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var userId = Read(root, "_userID");
            return userId.Length == 0 ? null : new PlayerData(userId, Read(root, "_nickname"), Read(root, "_car"), Read(root, "_nftId"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Read(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
