/*
 * Carries the settings that matchmaking turns into room options, room properties and player
 * properties, together with the check that rejects combinations it cannot serve. Nothing is
 * checked on assignment, so properties can be set in any order and Validate judges the finished
 * object. It applies the rules common to all request types first, then switches on the type for
 * the rules about room name, player count and spectators.
 */
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online.Rooms;

/// <summary>What room to get into and how a created room is set up.</summary>
public sealed class MatchRequest
{
    public EMatchRequestType Type { get; set; }
    public string? Room { get; set; }

    /// <summary>Server plug-in of created rooms (the lockstep relay).</summary>
    public string? Plugin { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool IsSpectator { get; set; }
    public bool AutoStart { get; set; } = true;
    public int MinStartPlayers { get; set; }
    /// <summary>
    /// Sets the player limit of a created room and is also published as a room property, which
    /// random joins require to be equal to their own value.
    /// </summary>
    public int ExpectedPlayers { get; set; }
    public int ExtraSlots { get; set; }
    public int MatchTTL { get; set; }
    public int PlayerTTL { get; set; }

    /// <summary>Seconds after which a room that starts by itself starts with whoever is there; 0: none.</summary>
    public int FillTimeout { get; set; }
    /// <summary>
    /// Null leaves the serialized configuration out of a created room's properties.
    /// </summary>
    public MatchConfig? Config { get; set; } = new();
    public PropertyTable PlayerProperties { get; set; } = [];
    public PropertyTable ExpectedRoomProperties { get; set; } = [];
    /// <summary>
    /// Matchmaking writes its own keys after these, so an entry under one of those names is
    /// overwritten, and entries with a null value are dropped.
    /// </summary>
    public PropertyTable RoomProperties { get; set; } = [];
    public List<string> RoomPropertiesForLobby { get; set; } = [];
    public List<string> ExpectedUserIDs { get; set; } = [];
    public MatchmakingMode MatchmakingMode { get; set; } = MatchmakingMode.FillRoom;
    public LobbyDescriptor TypedLobby { get; set; } = LobbyDescriptor.Default;
    public string? SQLLobbyFilter { get; set; }
    public string? DisplayName { get; set; }
    public string? AI { get; set; }
    public string[]? Races { get; set; }
    public int Laps { get; set; }

    /// <summary>Throws the argument or not-supported error of the first rule the request breaks.</summary>
    public static void Validate(MatchRequest? request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // IsVisible is true by default, so asking for even one extra slot means setting it to
        // false as well. A negative count passes here and is caught below.
        if (request.IsVisible && request.ExtraSlots >= 1)
        {
            throw new NotSupportedException("Extra slots are allowed only in private matches");
        }
        NotNegative(request.MinStartPlayers, nameof(MinStartPlayers));
        NotNegative(request.ExpectedPlayers, nameof(ExpectedPlayers));
        NotNegative(request.ExtraSlots, nameof(ExtraSlots));
        NotNegative(request.MatchTTL, nameof(MatchTTL));
        NotNegative(request.PlayerTTL, nameof(PlayerTTL));
        NotNegative(request.FillTimeout, nameof(FillTimeout));
        switch (request.Type)
        {
            // Joining a named room creates nothing, so ExpectedPlayers may stay 0 here.
            case EMatchRequestType.Join:
                NeedsRoom(request);
                break;
            case EMatchRequestType.JoinRandom:
                if (request.IsSpectator)
                {
                    throw new NotSupportedException(nameof(IsSpectator));
                }
                break;
            case EMatchRequestType.Create:
            case EMatchRequestType.JoinOrCreate:
                // Either type can create the room, whose player limit comes from ExpectedPlayers,
                // so at least 1 is needed. A request lacking both count and name reports the
                // count.
                NeedsPlayers(request);
                NeedsRoom(request);
                break;
            case EMatchRequestType.CreateRandom:
            case EMatchRequestType.JoinOrCreateRandom:
                // Room is not required, because matchmaking generates the name for these types.
                NeedsPlayers(request);
                if (request.IsSpectator)
                {
                    throw new NotSupportedException(nameof(IsSpectator));
                }
                break;
            default:
                throw new NotSupportedException($"Match request type {request.Type}");
        }
    }

    private static void NotNegative(int value, string name)
    {
        if (value < 0)
        {
            throw new ArgumentException($"{name} must not be negative", name);
        }
    }

    private static void NeedsRoom(MatchRequest request)
    {
        if (string.IsNullOrEmpty(request.Room))
        {
            throw new ArgumentException("A room name is required", nameof(Room));
        }
    }

    private static void NeedsPlayers(MatchRequest request)
    {
        if (request.ExpectedPlayers <= 0)
        {
            throw new ArgumentException("Expected players must be above 0", nameof(ExpectedPlayers));
        }
    }
}
