namespace Darvok.Client.Core;

/// <summary>
/// The online services hub as start-up sees it. <see cref="Global"/> drives it through these calls only:
/// <list type="number">
/// <item><see cref="Initialize"/> once, after the options and before the player service: the hub creates its
/// services (log, network, messages, party, lobby, matchmaking) and initialises them in that order.</item>
/// <item><see cref="PauseConnections"/> right after, so that nothing is delivered while the first scene loads;
/// <see cref="ResumeConnections"/> once it has loaded.</item>
/// <item><see cref="Tick"/> every frame, before the application-wide services and the scene: each hub service in creation order.</item>
/// <item><see cref="Deinitialize"/> once at quit, after the application-wide services: its services from the last to the first.</item>
/// </list>
/// </summary>
public interface IServicesHub
{
    void Initialize();

    /// <summary>Holds back message delivery of the network and the messages connections.</summary>
    void PauseConnections();

    void ResumeConnections();

    void Tick();

    void Deinitialize();
}
