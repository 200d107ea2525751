using System.Numerics;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Views;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.Input;

/// <summary>
/// Points the match camera: the player camera follows the local robot from above (pitched about 55°, about
/// 18 units away), pulled a little towards the mouse; it follows the killer while the local robot is dead.
/// Without a local robot the scene camera shows the whole map.
/// </summary>
public sealed class GameCamera : GameService
{
    public const float PITCH_DEGREES = 55f;
    public const float DISTANCE = 18f;
    public const float FIELD_OF_VIEW = 40f;

    /// <summary>How far towards the mouse's ground point the view is pulled, as a share of the distance, and at most how many units.</summary>
    public const float AIM_PULL = 0.18f;
    public const float MAX_AIM_PULL = 3f;

    private SessionRunner? _subscribed;
    private Transform? _followed;

    public required Camera PlayerCamera { get; init; }

    public required Camera SceneCamera { get; init; }

    /// <summary>The point the player camera's follow rig follows and looks at: the followed robot plus the aim pull.</summary>
    public required Transform Focus { get; init; }

    public Transform? Followed => _followed;

    /// <summary>Opened while the local robot waits to respawn; set by the match scene.</summary>
    public Action<bool>? RespawnViewSetter { get; set; }

    public static Vector3 FollowOffset
    {
        get
        {
            var pitch = PITCH_DEGREES * MathF.PI / 180f;
            return new Vector3(0, DISTANCE * MathF.Sin(pitch), -DISTANCE * MathF.Cos(pitch));
        }
    }

    protected override void OnInitialize()
    {
        if (Context?.Entities is { } entities)
        {
            entities.LocalPlayerChanged += OnLocalPlayerChanged;
        }
        Follow(null, snap: true);
    }

    protected override void OnDeinitialize()
    {
        if (Context?.Entities is { } entities)
        {
            entities.LocalPlayerChanged -= OnLocalPlayerChanged;
        }
        Unsubscribe();
    }

    protected override void OnGameSet()
    {
        if (Context?.Game is SessionRunner runner)
        {
            _subscribed = runner;
            runner.Events.Subscribe<EventOnRobotDeath>(this, OnRobotDeath);
            runner.Events.Subscribe<EventOnRobotRespawn>(this, OnRobotRespawn);
        }
    }

    protected override void OnGameCleared() => Unsubscribe();

    protected override void OnLateTick()
    {
        if (_followed is null || !_followed.Object.ActiveInHierarchy)
        {
            return;
        }
        var focus = _followed.Position;
        var mouse = Input.MousePosition;
        var ray = PlayerCamera.ScreenPointToRay(mouse);
        if (ray.IntersectsGround(0, out var ground))
        {
            var pull = (ground - focus) * AIM_PULL;
            pull.Y = 0;
            if (pull.Length() > MAX_AIM_PULL)
            {
                pull = Vector3.Normalize(pull) * MAX_AIM_PULL;
            }
            focus += pull;
        }
        Focus.Position = Vector3.Lerp(Focus.Position, focus, 1 - MathF.Exp(-8f * Time.DeltaTime));
    }

    private void Unsubscribe()
    {
        _subscribed?.Events.UnsubscribeAll(this);
        _subscribed = null;
    }

    private void OnLocalPlayerChanged(EntityView? view) => Follow(view?.CachedTransform, snap: true);

    private void OnRobotDeath(in EventOnRobotDeath ev, EventDelivery delivery)
    {
        if (Context?.Entities is not { } entities || ev.Robot != entities.LocalPlayerRef)
        {
            return;
        }
        if (entities.GetView(ev.Killer) is { } killer)
        {
            Follow(killer.CachedTransform, snap: false);
        }
        RespawnViewSetter?.Invoke(true);
    }

    private void OnRobotRespawn(in EventOnRobotRespawn ev, EventDelivery delivery)
    {
        if (Context?.Entities is not { } entities || ev.Robot != entities.LocalPlayerRef)
        {
            return;
        }
        Follow(entities.LocalPlayer?.CachedTransform, snap: true);
        RespawnViewSetter?.Invoke(false);
    }

    private void Follow(Transform? target, bool snap)
    {
        _followed = target;
        PlayerCamera.Enabled = target is not null;
        SceneCamera.Enabled = target is null;
        if (target is not null && snap)
        {
            Focus.Position = target.Position;
            PlayerCamera.GetComponent<FollowCamera>()?.Snap();
        }
    }
}
