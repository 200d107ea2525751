using System.Numerics;
using Darvok.Client.Core;
using Darvok.Deterministic.Animation;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Player;

/// <summary>The procedural clips a robot model blends between.</summary>
public enum RobotClip
{
    Idle,
    Run,
    Attack,
    Death,
    Emote,
}

/// <summary>The emote poses, by the simulation's emote index (happy, cry, troll).</summary>
public enum EmotePose
{
    Happy = 0,
    Cry = 1,
    Troll = 2,
}

/// <summary>
/// The client companion of the robot's animation state machine: every frame it takes the clips the simulation's
/// animator plays, with their weights and normalized times, and poses the model from the matching procedural
/// clips (idle bob, run cycle, attack recoil, death collapse); emotes add their own pose on top. It also turns
/// the model to face the aim while attacking and the way it runs otherwise, and shows the aiming marker.
/// </summary>
public sealed class AnimationController : CoreBehaviour
{
    public const float EMOTE_SECONDS = 1.2f;

    /// <summary>The kick of a shot, over whatever clip plays.</summary>
    public const float KICK_SECONDS = 0.2f;

    /// <summary>Turn rates towards the aim while attacking and towards the run otherwise, per second.</summary>
    public const float AIM_TURN_RATE = 20f;
    public const float RUN_TURN_RATE = 10f;

    private static readonly LogGroup _log = Log.For("Animation");
    private static readonly HashSet<string> _missingReported = [];

    // Weight and normalized time per clip, as the animator left them this frame.
    private readonly float[] _weight = new float[4];
    private readonly float[] _time = new float[4];
    private float _emote;
    private float _kick;
    private EmotePose _emotePose;
    private float _phase;
    private bool _fromAnimator;
    private Quaternion _facing = Quaternion.Identity;

    /// <summary>The model's pivot the clips move.</summary>
    public Transform? Model { get; set; }

    /// <summary>The aiming marker shown while the aim stick is held.</summary>
    public SceneObject? AttackSign { get; set; }

    public bool IsValid => Model is not null;

    /// <summary>
    /// True from the press of an attack to its shot (the weapon's trigger is held in the simulation): no new attack
    /// is pressed and the robot does not steer. Set by the robot view from the frame.
    /// </summary>
    public bool Attacking { get; set; }

    /// <summary>True while the animator plays the attack clip.</summary>
    public bool InAttackClip => _weight[(int)RobotClip.Attack] > 0.01f;

    /// <summary>True once the animator plays the death clip.</summary>
    public bool Dead => _weight[(int)RobotClip.Death] > 0.5f;

    /// <summary>True while the run clip carries most of the weight; read by the footsteps.</summary>
    public bool Running => _weight[(int)RobotClip.Run] > 0.5f;

    /// <summary>The clip with the most weight, the emote when one plays over a living robot.</summary>
    public RobotClip Current
    {
        get
        {
            if (_emote > 0 && !Dead)
            {
                return RobotClip.Emote;
            }
            var best = RobotClip.Idle;
            for (var i = 1; i < _weight.Length; i++)
            {
                if (_weight[i] > _weight[(int)best])
                {
                    best = (RobotClip)i;
                }
            }
            return best;
        }
    }

    public EmotePose Emote => _emotePose;

    /// <summary>The model's turn about the vertical axis.</summary>
    public Quaternion Facing => _facing;

    /// <summary>A stride happened this frame (the feet touched the ground), for the footstep sounds.</summary>
    public bool StepThisFrame { get; private set; }

    /// <summary>Plays the emote pose of the simulation's emote index; one sent while it plays shows nothing new.</summary>
    public bool PlayEmote(int index)
    {
        if (_emote > 0)
        {
            return false;
        }
        _emote = EMOTE_SECONDS;
        _emotePose = Enum.IsDefined((EmotePose)index) ? (EmotePose)index : EmotePose.Happy;
        return true;
    }

    /// <summary>
    /// A shot left the weapon. Weapons without a warm-up press and release the animator's "attack" within one tick,
    /// before the animator steps, so its attack clip never starts for them: the shot itself kicks the model.
    /// </summary>
    public void Kick() => _kick = KICK_SECONDS;

    public void Reset()
    {
        Array.Clear(_weight);
        Array.Clear(_time);
        _weight[(int)RobotClip.Idle] = 1;
        _emote = _kick = _phase = 0;
        _fromAnimator = false;
        Attacking = false;
        HideAimMarker();
        Pose();
    }

    /// <summary>
    /// Takes the clips the simulation's animator plays now: the current state with one minus the blend weight and,
    /// during a transition, the next state with the blend weight. Clips are matched by name; one this model lacks
    /// is logged once as an error naming it and the graph.
    /// </summary>
    public void ReadAnimator(CustomAnimatorGraph graph, in CustomAnimator animator)
    {
        if (!animator.IsBound)
        {
            return;
        }
        Array.Clear(_weight);
        var blend = animator.IsInTransition ? Math.Clamp(animator.BlendWeight.ToFloat(), 0, 1) : 0;
        AddClip(graph, animator.CurrentState, 1 - blend, animator.CurrentTime.ToFloat());
        if (animator.IsInTransition)
        {
            AddClip(graph, animator.NextState, blend, animator.NextTime.ToFloat());
        }
        _fromAnimator = true;
    }

    /// <summary>Turns the model towards the aim while attacking, else towards the ground velocity when it moves.</summary>
    public void Face(Vector3 aim, Vector3 velocity, float deltaTime)
    {
        if (Dead)
        {
            return;
        }
        // The shot goes where the aim points, so the model keeps facing it until the attack clip has played out.
        if ((Attacking || InAttackClip) && aim.LengthSquared() > 1e-6f)
        {
            _facing = Quaternion.Slerp(_facing, Views.ViewMath.Facing(aim), Math.Clamp(AIM_TURN_RATE * deltaTime, 0, 1));
        }
        else if (new Vector2(velocity.X, velocity.Z).Length() > 0.01f)
        {
            _facing = Quaternion.Slerp(_facing, Views.ViewMath.Facing(velocity), Math.Clamp(RUN_TURN_RATE * deltaTime, 0, 1));
        }
    }

    public void ShowAimMarker(Vector3 direction)
    {
        if (AttackSign is null)
        {
            return;
        }
        AttackSign.SetActive(true);
        AttackSign.Transform.Rotation = Views.ViewMath.Facing(direction);
    }

    public void HideAimMarker() => AttackSign?.SetActive(false);

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        _emote = MathF.Max(0, _emote - dt);
        _kick = MathF.Max(0, _kick - dt);
        var run = _weight[(int)RobotClip.Run];
        var before = MathF.Sin(_phase);
        // Without an animator (a robot not yet bound) the run cycle idles along at its own pace.
        // One run cycle is two strides: the sine of the phase changes sign at each footfall.
        _phase = _fromAnimator && run > 0.01f ? _time[(int)RobotClip.Run] * MathF.Tau : _phase + dt * 2f;
        StepThisFrame = run > 0.5f && MathF.Sign(before) != MathF.Sign(MathF.Sin(_phase));
        Pose();
    }

    private void AddClip(CustomAnimatorGraph graph, int state, float weight, float time)
    {
        if ((uint)state >= (uint)graph.States.Count || weight <= 0)
        {
            return;
        }
        var clipName = graph.States[state].Clip;
        int clip = ClipIndex(clipName);
        if (clip < 0)
        {
            lock (_missingReported)
            {
                if (_missingReported.Add(graph.Path + "/" + clipName))
                {
                    _log.Error($"The robot model has no clip \"{clipName}\" that the animator graph \"{graph.Path}\" plays.");
                }
            }
            return;
        }
        _weight[clip] += weight;
        _time[clip] = time;
    }

    /// <summary>The procedural clip a state's clip name plays, or −1.</summary>
    public static int ClipIndex(string clip) => clip switch
    {
        "idle" => (int)RobotClip.Idle,
        "run" => (int)RobotClip.Run,
        "attack" => (int)RobotClip.Attack,
        "death" => (int)RobotClip.Death,
        _ => -1,
    };

    private void Pose()
    {
        if (Model is null)
        {
            return;
        }
        var run = _weight[(int)RobotClip.Run];
        var idle = _weight[(int)RobotClip.Idle];
        var idleBob = MathF.Sin(_time[(int)RobotClip.Idle] * MathF.Tau + _phase * 0.5f) * 0.04f * idle;
        var runBob = MathF.Abs(MathF.Sin(_phase)) * 0.12f * run;
        var lean = 12f * run;
        var sway = MathF.Sin(_phase) * 6f * run;
        // The attack clip recoils once over its length; the death clip collapses over its length and stays down.
        var clipRecoil = _weight[(int)RobotClip.Attack] * MathF.Sin(Math.Clamp(_time[(int)RobotClip.Attack], 0, 1) * MathF.PI);
        var recoil = MathF.Max(clipRecoil, _kick > 0 ? MathF.Sin(_kick / KICK_SECONDS * MathF.PI) : 0);
        var death = _weight[(int)RobotClip.Death] * EaseOut(Math.Clamp(_time[(int)RobotClip.Death] * 1.6f, 0, 1));
        var (hop, spin, droop, shake) = EmoteOffsets(death);
        Model.LocalPosition = new Vector3(0, idleBob + runBob + hop - death * 0.35f, -recoil * 0.18f);
        var turn = Quaternion.CreateFromYawPitchRoll(
            spin * MathF.PI / 180f,
            (lean - recoil * 10f - death * 80f + droop) * MathF.PI / 180f,
            (sway + shake) * MathF.PI / 180f);
        Model.LocalRotation = _facing * turn;
        Model.LocalScale = new Vector3(1 + recoil * 0.06f, 1 - death * 0.4f, 1);
    }

    private (float Hop, float Spin, float Droop, float Shake) EmoteOffsets(float death)
    {
        if (_emote <= 0 || death > 0.01f)
        {
            return default;
        }
        var t = 1 - _emote / EMOTE_SECONDS;
        var envelope = MathF.Sin(t * MathF.PI);
        return _emotePose switch
        {
            // Happy: three bouncing hops.
            EmotePose.Happy => (MathF.Abs(MathF.Sin(t * MathF.PI * 3)) * 0.5f, 0, 0, 0),
            // Cry: the head hangs forward and sobs from side to side.
            EmotePose.Cry => (0, 0, 25f * envelope, MathF.Sin(t * MathF.PI * 10) * 8f * envelope),
            // Troll: a full spin with a cheeky lean back.
            _ => (MathF.Abs(MathF.Sin(t * MathF.PI)) * 0.2f, t * 360f, -15f * envelope, 0),
        };
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}
