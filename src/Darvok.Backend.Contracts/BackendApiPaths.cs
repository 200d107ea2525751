namespace Darvok.Backend.Contracts;

/// <summary>Request paths relative to the base address, and the header names the API uses.</summary>
public static class BackendApiPaths
{
    public const string PRE_LOGIN = "api/user/pre_login";
    public const string LOGIN = "api/user/login";
    public const string GET_PROFILE = "api/user/get_profile";
    public const string GET_MAP_LIST = "api/user/get_map_list";
    public const string CREATE_MATCH = "api/user/create_match";
    public const string JOIN_MATCH = "api/user/join_match";
    public const string UPDATE_MATCH_EVENT = "api/user/update_match_event";
    public const string UPDATE_MATCH_RESULT = "api/user/update_match_result";
    public const string GET_MATCH_RESULT = "api/user/get_match_result";
    public const string ADD_PLAYER_TICKET = "api/chain/add_player_ticket";

    /// <summary>Names the user a session token belongs to; game services use it to check a connecting player.</summary>
    public const string SESSION_USER = "api/session/user";

    /// <summary>Carries the session token, or the service API key on the debug request.</summary>
    public const string API_KEY_HEADER = "x-api-key";
}
