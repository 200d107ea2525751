using Darvok.Client.Core;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Model;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// Keeps exactly one view per entity that has a view template (robots, bullets, pickups) in the newest
/// predicted frame: creates the missing ones, removes those of entities that are gone, and moves every view
/// to its entity's transform. Creation, binding and removal go through three overridable steps.
/// </summary>
public abstract class EntityViewUpdater : GameService
{
    private readonly Dictionary<EntityHandle, EntityView> _views = new(256);
    private readonly List<EntityHandle> _gone = new(64);
    private long _stamp;

    /// <summary>The templates by entity kind, set by the scene builder.</summary>
    public ViewTemplates? Templates { get; set; }

    public int ViewCount => _views.Count;

    public IReadOnlyDictionary<EntityHandle, EntityView> Views => _views;

    /// <summary>Views created since the service started, for the cache's reuse check.</summary>
    public int ViewsCreated { get; private set; }

    public EntityView? GetView(EntityHandle entity) => _views.GetValueOrDefault(entity);

    protected override void OnTick() => UpdateViews();

    protected override void OnGameCleared() => RemoveAll();

    protected override void OnDeinitialize() => RemoveAll();

    /// <summary>An instance of <paramref name="template"/> at the position and rotation given.</summary>
    protected abstract EntityView? CreateEntityViewInstance(SceneObject template, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation);

    protected virtual void OnEntityViewInstantiated(Session.Gameplay game, Frame frame, EntityView view, EntityHandle entity)
    {
    }

    protected abstract void DestroyEntityViewInstance(EntityView view);

    private void UpdateViews()
    {
        if (Context?.Gameplay is not { } game || game.PredictedFrame is not { } frame || Templates is null)
        {
            return;
        }
        _stamp++;
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            Touch(game, frame, item.Entity, Templates.Robot, EntityViewKind.Robot);
        }
        foreach (var item in frame.Iterate<BulletFields>())
        {
            Touch(game, frame, item.Entity, Templates.Bullet, EntityViewKind.Bullet);
        }
        foreach (var item in frame.Iterate<Pickup>())
        {
            Touch(game, frame, item.Entity, Templates.Pickup, EntityViewKind.Pickup);
        }
        foreach (var (entity, view) in _views)
        {
            if (view.SeenStamp != _stamp)
            {
                _gone.Add(entity);
            }
        }
        foreach (var entity in _gone)
        {
            Remove(entity);
        }
        _gone.Clear();
    }

    private void Touch(Session.Gameplay game, Frame frame, EntityHandle entity, SceneObject template, EntityViewKind kind)
    {
        if (!frame.TryGet<Transform3D>(entity, out var transform))
        {
            return;
        }
        var position = ViewMath.ToVector(transform.Position);
        var rotation = ViewMath.ToQuaternion(transform.Rotation);
        if (!_views.TryGetValue(entity, out var view))
        {
            view = CreateEntityViewInstance(template, position, rotation);
            if (view is null)
            {
                return;
            }
            view.EntityRef = entity;
            view.Template = template;
            _views.Add(entity, view);
            ViewsCreated++;
            OnEntityViewInstantiated(game, frame, view, entity);
        }
        else
        {
            view.CachedTransform.SetPositionAndRotation(position, rotation);
        }
        view.SeenStamp = _stamp;
    }

    private void Remove(EntityHandle entity)
    {
        if (_views.Remove(entity, out var view))
        {
            DestroyEntityViewInstance(view);
            view.EntityRef = EntityHandle.None;
        }
    }

    private void RemoveAll()
    {
        foreach (var entity in _views.Keys)
        {
            _gone.Add(entity);
        }
        foreach (var entity in _gone)
        {
            Remove(entity);
        }
        _gone.Clear();
    }
}
