/*
 * Carries the account, ticket counts and characters that ProfileRecieved returns as its data.
 */
namespace Darvok.Backend.Contracts.Records;

/// <summary>The signed-in user's profile; the same members as the login data.</summary>
public sealed class PlayerProfile
{
    public int id { get; set; }
    public string uuid { get; set; } = "";
    public string wallet_id { get; set; } = "";
    public string device_id { get; set; } = "";
    public string nick_name { get; set; } = "";
    public int status { get; set; }
    public int user_type { get; set; }
    public string token_key { get; set; } = "";
    public int game_ticket { get; set; }
    public int game_ticket_reserving { get; set; }
    public string session { get; set; } = "";
    public int darvok_ballance { get; set; }
    /// <summary>
    /// Starts as an empty array, so a profile with no characters assigned is written as an empty
    /// list instead of null.
    /// </summary>
    public NFTRecieveData[] lstNft { get; set; } = [];
}
