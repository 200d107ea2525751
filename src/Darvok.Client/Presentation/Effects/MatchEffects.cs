/*
 * Routes simulation events to the views they concern. OnGameSet subscribes one handler per event
 * type, and OnGameCleared removes them. The robot handlers look up the entity's view through Robot
 * and trigger its animation, weapon, effects and audio parts. The bullet handler ends the bullet's
 * trail and, for explosive families, takes an Explosion from the cache, plays it and schedules its
 * return.
 */
using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Player;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Client.Presentation.Effects;

/// <summary>
/// Turns the match's events into what the robots show and say: the attack clip, muzzle flash and shot sound of a
/// shot, the blink and sparks of a hit, the death burst, the respawn light, emotes, explosions where blasts end, and
/// the end point of each ended bullet's trail.
/// </summary>
public sealed class MatchEffects : GameService
{
    private Session.RunnerSubscription _subscription;
    /// <summary>
    /// Found by a scene search at the first destroyed bullet and kept afterwards; while the search
    /// finds nothing, each further bullet repeats it.
    /// </summary>
    private Views.BulletBatch? _bullets;

    /// <summary>The explosion template the cache copies.</summary>
    public SceneObject? ExplosionTemplate { get; set; }

    public Audio.AudioEffectPool? WorldSounds { get; set; }

    public Audio.MatchAudioSetups? Setups { get; set; }

    public int ExplosionsPlayed { get; private set; }

    protected override void OnGameSet()
    {
        if (_subscription.Bind(Context?.Game) is not { } events)
        {
            return;
        }
        events.Subscribe<EventOnWeaponShoot>(this, OnShoot);
        events.Subscribe<EventOnRobotTakeDamage>(this, OnDamage);
        events.Subscribe<EventOnRobotDeath>(this, OnDeath);
        events.Subscribe<EventOnRobotRespawn>(this, OnRespawn);
        events.Subscribe<EventOnRobotEmoji>(this, OnEmoji);
        events.Subscribe<EventOnBulletDestroyed>(this, OnBulletDestroyed);
        if (ExplosionTemplate is not null)
        {
            // Prepares the template ahead of the first blast, with a count of 8; OnBulletDestroyed
            // still asks the cache to create an instance when it has none left.
            Context?.Cache?.Prepare(ExplosionTemplate, 8);
        }
    }

    protected override void OnGameCleared()
    {
        _subscription.Clear(this);
    }

    /// <summary>
    /// Gives null when the context, the entity's view or its RobotView is missing; every robot
    /// handler then drops the event, so an event for a robot without a view shows nothing.
    /// </summary>
    private RobotView? Robot(Deterministic.Core.EntityHandle entity) => Context?.Entities?.GetView(entity)?.GetComponent<RobotView>();

    private void OnShoot(in EventOnWeaponShoot ev, EventDelivery delivery)
    {
        if (Robot(ev.Robot) is not { } robot)
        {
            return;
        }
        robot.Animation.Kick();
        robot.Weapon.Flash();
        // The sound follows the weapon the view holds now, as the family is read from the robot's
        // weapon and not from the event.
        robot.Audio?.Shot(robot.Weapon.Family);
    }

    private void OnDamage(in EventOnRobotTakeDamage ev, EventDelivery delivery)
    {
        if (Robot(ev.Robot) is not { } robot)
        {
            return;
        }
        robot.Blink.Hit();
        robot.Fx.Hit();
        robot.Audio?.Hit();
    }

    private void OnDeath(in EventOnRobotDeath ev, EventDelivery delivery)
    {
        if (Robot(ev.Robot) is not { } robot)
        {
            return;
        }
        robot.Fx.Death();
        robot.Audio?.Death();
    }

    private void OnRespawn(in EventOnRobotRespawn ev, EventDelivery delivery)
    {
        if (Robot(ev.Robot) is not { } robot)
        {
            return;
        }
        // Animation and weapon are reset before the respawn effect and sound start, so the robot
        // doesn't come back with what its previous life left on them.
        robot.Animation.Reset();
        robot.Weapon.Reset();
        robot.Fx.Respawn();
        robot.Audio?.Respawn();
    }

    private void OnEmoji(in EventOnRobotEmoji ev, EventDelivery delivery)
    {
        if (Robot(ev.Robot) is not { } robot)
        {
            return;
        }
        // An emote sent again while its pose still plays shows nothing new.
        if (!robot.Animation.PlayEmote(ev.index))
        {
            // Leaving here also skips the effect and the sound, so the three stay together.
            return;
        }
        robot.Fx.Emote(ev.index);
        robot.Audio?.Emote();
    }

    private void OnBulletDestroyed(in EventOnBulletDestroyed ev, EventDelivery delivery)
    {
        _bullets ??= Engine.FindObjectOfType<Views.BulletBatch>();
        // The simulation's plane is flat: its X stays X and its Y becomes the scene's Z. This
        // comes before the family check because the trails of bullets that don't explode must end
        // too.
        _bullets?.EndAt(ev.BulletRefHashCode, new System.Numerics.Vector3(ev.BulletPosition.X.ToFloat(), 0, ev.BulletPosition.Y.ToFloat()));
        var family = WeaponFamilies.OfAsset((ulong)ev.BulletDataId);
        // Only the explosive and rocket families go on to a blast, and without a template or cache
        // neither the blast nor its sound is played.
        if (family is not (WeaponFamily.Explosive or WeaponFamily.Rocket) || ExplosionTemplate is null || Context?.Cache is not { } cache)
        {
            return;
        }
        // Used when the predicted frame is missing or finds no explosive bullet data under this
        // id.
        var radius = 2.5f;
        if (Context.Gameplay?.PredictedFrame?.FindAsset<ExplosiveBulletData>(new Deterministic.Core.AssetGuid((ulong)ev.BulletDataId)) is { } data)
        {
            // Keeps the blast visible for tiny shapes: a radius of 0.4 is shown as 1, while 3
            // stays 3.
            radius = MathF.Max(1, data.ExplosionShape.SphereRadius.ToFloat());
        }
        var instance = cache.Get(ExplosionTemplate, activate: true, createIfEmpty: true);
        // A missing instance or component skips only the visual; the explosion sound below still
        // plays.
        if (instance?.GetComponent<Explosion>() is { } explosion)
        {
            // The height of 0.05 lifts the blast slightly above the zero height used for the
            // trail's end.
            explosion.Play(new System.Numerics.Vector3(ev.BulletPosition.X.ToFloat(), 0.05f, ev.BulletPosition.Y.ToFloat()), radius, ArtPalette.Shot(family));
            // Returns the instance after 0.6 + 0.4 = 1 second. The ring is fully transparent at
            // 0.6, and the rest gives the particles more time; a shorter delay than SECONDS would
            // cut the fade off.
            cache.ReturnDeferred(instance, Explosion.SECONDS + 0.4f);
            ExplosionsPlayed++;
        }
        if (Setups is not null)
        {
            WorldSounds?.Play(Setups.Explosion);
        }
    }
}
