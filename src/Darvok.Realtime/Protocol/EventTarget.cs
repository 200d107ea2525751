namespace Darvok.Realtime.Protocol;

/// <summary>Who receives a raised event.</summary>
public enum EventTarget : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}
