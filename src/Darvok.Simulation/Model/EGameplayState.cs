/*
 * Names the match phases; Gameplay serializes them as int, so their numbers matter.
 */
namespace Darvok.Simulation.Model;

public enum EGameplayState
{
    None = 0,
    Waiting = 1,
    Start = 2,
    InProgress = 3,
    Finished = 4,
}
