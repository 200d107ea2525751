namespace Darvok.Realtime.Client;

/// <summary>An event raised in the room: its code, the sender's actor number (0: the server) and its bytes.</summary>
public readonly record struct RoomEvent(byte Code, int Sender, byte[] Data);
