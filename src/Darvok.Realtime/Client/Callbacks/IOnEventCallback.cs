namespace Darvok.Realtime.Client.Callbacks;

/// <summary>Events raised by room members.</summary>
public interface IOnEventCallback
{
    void OnEvent(RoomEvent roomEvent);
}
