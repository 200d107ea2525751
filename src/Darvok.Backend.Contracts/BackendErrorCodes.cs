namespace Darvok.Backend.Contracts;

/// <summary>Codes of the response envelope's <c>error.code</c>; 0 is success.</summary>
public static class BackendErrorCodes
{
    public const int OK = 0;
    public const int MALFORMED_REQUEST = 1000;
    public const int UNAUTHORIZED = 1001;
    public const int RATE_LIMITED = 1002;
    public const int INTERNAL_ERROR = 1003;
    public const int CHALLENGE_REJECTED = 2001;
    public const int SIGNATURE_REJECTED = 2002;
    public const int UNKNOWN_MAP = 3000;
    public const int UNKNOWN_MATCH = 3001;
    public const int MATCH_FULL = 3002;
    public const int MATCH_CLOSED = 3003;
    /// <summary>The match has no result yet; the client treats it as "ask again".</summary>
    public const int RESULT_NOT_READY = 3004;
    public const int NOT_A_PARTICIPANT = 3005;
    public const int INVALID_REPORT = 3006;
    public const int NOT_ENOUGH_TICKETS = 3007;
    public const int CHARACTER_NOT_OWNED = 3008;
    public const int ALREADY_JOINED = 3009;
    public const int UNSUPPORTED_EVENT = 3010;
    public const int UNKNOWN_WALLET = 4001;
    public const int UNSUPPORTED_ACTION = 4002;
}
