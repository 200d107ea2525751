/*
 * Keeps the local robot in step with the player index in the context, which a replay rewrites as
 * its camera changes target. Each tick compares that index with the one last bound and, when they
 * differ, looks the robot up in the predicted frame and announces its view. Views are borrowed
 * from the cache, given their entity and context, and handed back on destruction, which also
 * unbinds the local robot.
 */
using System.Numerics;
using Darvok.Client.Presentation.Views;
using Darvok.Deterministic.Core;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Model;

namespace Darvok.Client.Session;

/// <summary>The match's entity-view service: views come from the cache, and it tracks which robot is the local player's.</summary>
public sealed class GameEntities : EntityViewUpdater
{
    /// <summary>
    /// Index of the robot now bound, or -1 for none; it changes only together with the view and
    /// entity handle.
    /// </summary>
    private int _localPlayerIndex = -1;

    public EntityView? LocalPlayer { get; private set; }

    public EntityHandle LocalPlayerRef { get; private set; } = EntityHandle.None;

    /// <summary>Raised whenever the local robot changes, with its view or none.</summary>
    public event Action<EntityView?>? LocalPlayerChanged;

    /// <summary>
    /// With force, the lookup and the event are repeated even for an index already bound.
    /// </summary>
    public void ChangeLocalPlayer(int playerIndex, bool force)
    {
        if (playerIndex == _localPlayerIndex && !force)
        {
            return;
        }
        if (playerIndex == -1)
        {
            LocalPlayer = null;
            LocalPlayerRef = EntityHandle.None;
            _localPlayerIndex = -1;
            LocalPlayerChanged?.Invoke(null);
            return;
        }
        if (Context?.Gameplay?.PredictedFrame is not { } frame)
        {
            return;
        }
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            if (item.Component.PlayerRef.Index != playerIndex)
            {
                continue;
            }
            // Without a view the index stays unchanged, so the next tick tries again; the previous
            // binding holds until then.
            if (GetView(item.Entity) is not { } view)
            {
                return;
            }
            LocalPlayer = view;
            _localPlayerIndex = playerIndex;
            LocalPlayerRef = item.Entity;
            LocalPlayerChanged?.Invoke(view);
            return;
        }
    }

    protected override void OnTick()
    {
        base.OnTick();
        ChangeLocalPlayer(Context?.LocalPlayer ?? -1, false);
        if (Context?.Gameplay?.MapSelector?.ActiveMap is { } map)
        {
            // With no local robot this writes null, so the map keeps no stale position.
            map.LocalRobot = LocalPlayer?.CachedTransform.Position;
        }
    }

    protected override EntityView? CreateEntityViewInstance(SceneObject template, Vector3? position, Quaternion? rotation)
    {
        var instance = Context?.Cache?.Get(template, activate: true, createIfEmpty: true);
        if (instance is null)
        {
            return null;
        }
        var transform = instance.Transform;
        if (instance.Scene != Object.Scene)
        {
            // Made while the loading scene was the active one, the instance belongs to it and is never drawn: it moves to the match's scene.
            transform.SetParent(CachedTransform, worldPositionStays: false);
            transform.SetParent(null, worldPositionStays: false);
        }
        if (position is { } p)
        {
            transform.Position = p;
        }
        if (rotation is { } r)
        {
            transform.Rotation = r;
        }
        return instance.GetComponent<EntityView>();
    }

    protected override void OnEntityViewInstantiated(Gameplay game, Frame frame, EntityView view, EntityHandle entity)
    {
        var components = view.Components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].SetContext(entity, Context);
        }
    }

    protected override void DestroyEntityViewInstance(EntityView view)
    {
        var components = view.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Undoes SetContext before the instance goes back to the cache, where a later entity
            // may receive it.
            components[i].ClearContext();
        }
        if (LocalPlayer == view)
        {
            LocalPlayer = null;
            LocalPlayerRef = EntityHandle.None;
            // Resetting to -1 makes the next tick search again: if the context still says 2, 2
            // differs from -1 and that robot's new view is bound once it exists.
            _localPlayerIndex = -1;
            LocalPlayerChanged?.Invoke(null);
        }
        Context?.Cache?.Return(view.Object, deactivate: true);
    }

    protected override void OnDeinitialize()
    {
        LocalPlayerChanged = null;
        base.OnDeinitialize();
    }
}
