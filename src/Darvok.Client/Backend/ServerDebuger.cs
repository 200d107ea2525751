using Darvok.Client.Core;

namespace Darvok.Client.Backend;

/// <summary>The debug control's component: credits tickets to the signed-in wallet through the debug service.</summary>
public sealed class ServerDebuger : CoreBehaviour
{
    public void AddTicket() => BackendClient.Instance?.AddTicket();
}
