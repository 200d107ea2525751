namespace Darvok.Realtime.Client;

/// <summary>Who connects: the user id and, where the server checks it, the back end's session token.</summary>
public sealed class AuthenticationValues
{
    public AuthenticationValues(string userId, string token = "")
    {
        UserId = userId;
        Token = token;
    }

    public string UserId { get; }

    public string Token { get; }
}
