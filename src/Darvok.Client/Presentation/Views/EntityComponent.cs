using Darvok.Client.Core;
using Darvok.Deterministic.Core;
using Darvok.Simulation.Model;

namespace Darvok.Client.Presentation.Views;

/// <summary>Base of view components bound to one simulation entity of the running game.</summary>
public abstract class EntityComponent : CoreBehaviour
{
    public bool IsValid { get; private set; }

    public EntityHandle EntityRef { get; private set; }

    public GameContext? Context { get; private set; }

    /// <summary>The context's running match, or none.</summary>
    public Session.Gameplay? Game => Context?.Gameplay;

    /// <summary>The frame views follow: the newest prediction of the running match.</summary>
    protected Frame? PredictedFrame => Context?.Gameplay?.PredictedFrame;

    public void SetContext(EntityHandle entityRef, GameContext? context)
    {
        EntityRef = entityRef;
        Context = context;
        IsValid = context?.Gameplay?.Runner is not null && entityRef != EntityHandle.None;
        OnContextSet(context);
    }

    public void ClearContext()
    {
        if (Context is not { } context)
        {
            return;
        }
        OnContextCleared(context);
        EntityRef = EntityHandle.None;
        Context = null;
        IsValid = false;
    }

    protected virtual void OnContextSet(GameContext? context)
    {
    }

    protected virtual void OnContextCleared(GameContext context)
    {
    }
}
