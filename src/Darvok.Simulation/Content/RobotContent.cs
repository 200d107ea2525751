/*
 * Builds the robot's four assets: prototype, animator graph, skill and skill inventory. They refer
 * to each other by identifier rather than by object: the prototype names the status data, the
 * skill inventory and the graph, and the inventory names the skill. All of them therefore have to
 * be in the same catalogue, which GameContent.CreateAssets assembles. Inside the graph, states and
 * variables are linked by their string names.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Content;

/// <summary>The robot: its template, its animation graph and its skill.</summary>
public static class RobotContent
{
    /// <summary>Health a robot is created with; the character's hp takes over through regeneration and respawn.</summary>
    public static readonly Fixed64 StartingHealth = Fixed64.FromInt(100);

    public static readonly Fixed64 CapsuleRadius = Fixed64.Half;
    /// <summary>
    /// Half of this equals the prototype's starting Y of 1 and MapBuilder.StandingHeight. Change
    /// the three together: the body's Y is frozen, so physics will not settle a robot onto the
    /// floor.
    /// </summary>
    public static readonly Fixed64 CapsuleHeight = Fixed64.FromInt(2);

    /// <summary>The template named by every player's data.</summary>
    /// <param name="playerLayer">Index of the "Player" physics layer.</param>
    public static EntityPrototype CreatePrototype(int playerLayer) => new(new ComponentTemplate[]
    {
        new ComponentTemplate<Transform3D>(Transform3D.Create(new FixedVector3(0, 1, 0))),
        // A top-down robot stays upright and on the floor: collisions may push it, never turn or lift it.
        new ComponentTemplate<PhysicsBody3D>(PhysicsBody3D.CreateDynamic(Fixed64.One, PhysicsFreeze3D.AllRotation | PhysicsFreeze3D.PositionY)),
        new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Capsule(CapsuleRadius, CapsuleHeight), playerLayer)),
        new MyPlayerTemplate(),
        new ComponentTemplate<CharacterMovement>(new CharacterMovement { Acceleration = Fixed64.FromInt(10) }),
        new ComponentTemplate<Status>(new Status
        {
            StatusData = new AssetRefStatusData(ContentIds.Status),
            CurrentHealth = StartingHealth,
        }),
        Combat.WeaponContent.CreateInventory(),
        new ComponentTemplate<SkillInventory>(new SkillInventory { SkillInventoryData = new AssetRefSkillInventoryData(ContentIds.RobotSkillInventory) }),
        new ComponentTemplate<CustomAnimator>(new CustomAnimator { Graph = new AssetRefCustomAnimatorGraph(ContentIds.RobotAnimator) }),
    })
    {
        // Player data names the robot by this identifier through ContentIds.Robot.
        Guid = ContentIds.RobotPrototype,
        Path = "Robots/Robot",
    };

    /// <summary>
    /// Idle, run, attack and death. The match writes "Speed" as it moves a robot, "attack" and
    /// "idle" around a shot, and "dead" at death and revival.
    /// </summary>
    public static CustomAnimatorGraph CreateAnimatorGraph()
    {
        // One tenth, built from the raw value so that no floating point enters the simulation.
        // Idle and Run share it as their threshold: a speed of 0.5 leads to Run, 0.05 back to
        // Idle.
        var moving = Fixed64.FromRaw(Fixed64.ONE_RAW / 10);
        // The conditions below look these up by name, so a rename has to be made in both places
        // and wherever the match writes them. Only "idle" starts out true.
        var variables = new[]
        {
            AnimatorVariableDefinition.Fixed("Speed"),
            AnimatorVariableDefinition.Bool("attack"),
            AnimatorVariableDefinition.Bool("idle", initial: true),
            AnimatorVariableDefinition.Bool("dead"),
        };
        // Attack and Dead switch looping off, so each plays once per entry; Run lasts 0.75 and
        // Attack 0.5.
        var states = new[]
        {
            new AnimatorStateDefinition { Name = "Idle", Clip = "idle", Length = Fixed64.FromInt(2) },
            new AnimatorStateDefinition { Name = "Run", Clip = "run", Length = Fixed64.FromRaw(Fixed64.ONE_RAW * 3 / 4) },
            new AnimatorStateDefinition { Name = "Attack", Clip = "attack", Length = Fixed64.Half, Loop = false },
            new AnimatorStateDefinition { Name = "Dead", Clip = "death", Length = Fixed64.One, Loop = false },
        };
        var blend = Fixed64.FromRaw(Fixed64.ONE_RAW / 10);
        // The first entry gives no From, so death is not bound to one source state. Attack has no
        // direct way back to Run: a robot that keeps moving after a shot goes from Attack to Idle
        // once "idle" is set, and from there to Run because its speed is still above the
        // threshold.
        var transitions = new[]
        {
            new AnimatorTransitionDefinition { To = "Dead", Conditions = new[] { AnimatorCondition.If("dead") }, BlendTime = blend },
            new AnimatorTransitionDefinition { From = "Dead", To = "Idle", Conditions = new[] { AnimatorCondition.IfNot("dead") } },
            new AnimatorTransitionDefinition { From = "Idle", To = "Run", Conditions = new[] { AnimatorCondition.Greater("Speed", moving) }, BlendTime = blend },
            new AnimatorTransitionDefinition { From = "Run", To = "Idle", Conditions = new[] { AnimatorCondition.Less("Speed", moving) }, BlendTime = blend },
            new AnimatorTransitionDefinition { From = "Idle", To = "Attack", Conditions = new[] { AnimatorCondition.If("attack") } },
            new AnimatorTransitionDefinition { From = "Run", To = "Attack", Conditions = new[] { AnimatorCondition.If("attack") } },
            new AnimatorTransitionDefinition { From = "Attack", To = "Idle", Conditions = new[] { AnimatorCondition.If("idle") }, ExitTime = Fixed64.One, BlendTime = blend },
        };
        // The last argument picks a state by name, so it must match an entry in the states above.
        return new CustomAnimatorGraph(variables, states, transitions, "Idle")
        {
            Guid = ContentIds.RobotAnimator,
            Path = "Robots/RobotAnimator",
        };
    }

    /// <summary>
    /// Reached only through the skill inventory's reference. Its damage of 10 is a tenth of
    /// StartingHealth, so the two are best tuned together.
    /// </summary>
    public static SkillData CreateSkill() => new()
    {
        Guid = ContentIds.RobotSkill,
        Path = "Robots/Skill",
        ActivationDelay = Fixed64.One,
        Damage = Fixed64.FromInt(10),
        ShapeConfig = ShapeConfig3D.Sphere(Fixed64.FromInt(2)),
    };

    /// <summary>
    /// Links the prototype's SkillInventory component to the skill, so another skill can be swapped
    /// in here without touching the prototype.
    /// </summary>
    public static SkillInventoryData CreateSkillInventory() => new()
    {
        Guid = ContentIds.RobotSkillInventory,
        Path = "Robots/SkillInventory",
        CastRate = Fixed64.FromInt(8),
        CastForce = Fixed64.FromInt(5),
        SkillData = new AssetRefSkillData(ContentIds.RobotSkill),
    };
}
