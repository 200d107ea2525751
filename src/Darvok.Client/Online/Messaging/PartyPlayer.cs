/*
 * Models one party member and the data attached to it. PartyPlayer wires its send callback into a
 * PartyPlayerData, so calling Synchronize on the data sends that player. Derived data classes can
 * carry content through GetData and SetData. Disposing the player disposes its current data and
 * drops both references to the callback.
 */
namespace Darvok.Client.Online.Messaging;

public enum EPartyPlayerStatus
{
    None = 0,
    Connected = 1,
    Disonnected = 2,
}

/// <summary>Per-player party data; the base carries no data and only runs its synchronise action.</summary>
public class PartyPlayerData
{
    private Action? _synchronize;
    private readonly Log? _log;

    public PartyPlayerData(Action? synchronize = null, Log? log = null)
    {
        _synchronize = synchronize;
        _log = log;
    }

    /// <summary>Runs the synchronise action; an error it raises is logged, never passed on.</summary>
    public void Synchronize()
    {
        try
        {
            _synchronize?.Invoke();
        }
        catch (Exception exception)
        {
            _log?.Exception(ELogGroup.Party, exception);
        }
    }

    public virtual object? GetData() => null;

    /// <summary>
    /// Does nothing in the base; a derived class overrides it together with GetData.
    /// </summary>
    public virtual void SetData(object? data)
    {
    }

    /// <summary>
    /// After this Synchronize does nothing, so an override should call the base.
    /// </summary>
    public virtual void Dispose() => _synchronize = null;
}

/// <summary>A member of a party.</summary>
public sealed class PartyPlayer
{
    public PartyPlayer(string userID, bool isLocal, int slot, Action<PartyPlayer>? sendPlayerData)
    {
        UserID = userID;
        IsLocal = isLocal;
        Slot = slot;
        SendPlayerData = sendPlayerData;
        // The lambda holds the constructor's parameter, so clearing SendPlayerData alone would not
        // stop it; disposing Data does.
        Data = new PartyPlayerData(sendPlayerData is null ? null : () => sendPlayerData(this));
    }

    public string UserID { get; }

    public bool IsLocal { get; }

    /// <summary>
    /// A replacement must bring its own synchronise action, and the replaced object is not disposed
    /// by the setter.
    /// </summary>
    public PartyPlayerData Data { get; set; }

    public EPartyPlayerStatus Status { get; set; } = EPartyPlayerStatus.Connected;

    public float Timeout { get; set; }

    public int Slot { get; set; }

    public Action<PartyPlayer>? SendPlayerData { get; private set; }

    public void Dispose()
    {
        Data.Dispose();
        SendPlayerData = null;
    }
}
