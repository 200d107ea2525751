/*
 * Drives a pickup's scene objects from its entity through the base class's context calls.
 * SetContext runs OnContextSet, which picks the look and subscribes to the collection event;
 * Update then polls the predicted frame, and ClearContext ends the subscription and hides the
 * group. Showing follows the polling and sound follows the event, so neither waits for the other.
 */
using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Audio;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// A pickup's view: its icon turns over a glowing ring in the pickup's colour, shown while the predicted frame
/// says the pickup is active (so it vanishes as soon as the prediction says it was taken); the sound plays
/// once the collection is verified.
/// </summary>
public sealed class EntityComponentPickup : EntityComponent
{
    public const float TURN_DEGREES_PER_SECOND = 90f;

    private bool _isActive;
    private Session.RunnerSubscription _subscription;
    private float _angle;

    public SceneObject? ActiveGroup { get; set; }

    public MeshRenderer? Icon { get; set; }

    public MeshRenderer? Ring { get; set; }

    public AudioEffect? PickupAudio { get; set; }

    public AudioSetup? PickupSound { get; set; }

    public bool IsShown => _isActive;

    protected override void Awake() => SetShown(false, force: true);

    protected override void OnContextSet(GameContext? context)
    {
        if (PredictedFrame is { } frame && frame.TryGet<Pickup>(EntityRef, out var pickup))
        {
            // Mesh and ring colour are chosen only here, so a changed effect field shows after the
            // next SetContext.
            var field = pickup.Effect.Field;
            if (Icon is not null)
            {
                Icon.Mesh = PickupArt.Icon(field);
            }
            if (Ring is not null)
            {
                Ring.Material.Color = ArtPalette.Pickup(PickupKinds.Of(field)).WithAlpha(0.85f);
            }
            SetShown(pickup.IsActive, force: true);
        }
        _subscription.Bind(context?.Game)?.Subscribe<EventPickupCollected>(this, OnCollected);
    }

    protected override void OnContextCleared(GameContext context)
    {
        _subscription.Clear(this);
        SetShown(false, force: true);
    }

    protected override void Update()
    {
        // Without a pickup to read, the group keeps its last state until the context is cleared.
        if (!IsValid || PredictedFrame is not { } frame || !frame.TryGet<Pickup>(EntityRef, out var pickup))
        {
            return;
        }
        SetShown(pickup.IsActive, force: false);
        if (Icon is not null && _isActive)
        {
            _angle = (_angle + TURN_DEGREES_PER_SECOND * Time.DeltaTime) % 360f;
            Icon.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, _angle * MathF.PI / 180f);
            // The sine runs at twice the turn angle: height peaks at 1.22 at 45 degrees, dips to
            // 0.98 at 135, and meets itself when the angle wraps at 360.
            Icon.Transform.LocalPosition = new System.Numerics.Vector3(0, 1.1f + 0.12f * MathF.Sin(_angle * MathF.PI / 90f), 0);
        }
    }

    private void OnCollected(in EventPickupCollected ev, EventDelivery delivery)
    {
        // The subscription names no entity, so the handle comparison keeps other pickups'
        // collections silent here.
        if (ev.Pickup == EntityRef && PickupSound is not null)
        {
            PickupAudio?.Play(PickupSound, true);
        }
    }

    private void SetShown(bool active, bool force)
    {
        // _isActive starts false, so Awake's hide would return here without force and leave
        // ActiveGroup untouched.
        if (active == _isActive && !force)
        {
            return;
        }
        _isActive = active;
        ActiveGroup?.SetActive(active);
    }
}
