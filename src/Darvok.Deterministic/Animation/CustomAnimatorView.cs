using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// What a client companion needs to pose a model from an animator in one frame: the states with
/// their clips, their normalized times and weights. A copy, so reading it changes nothing.
/// </summary>
public readonly struct CustomAnimatorView
{
    private CustomAnimatorView(CustomAnimatorGraph graph, in CustomAnimator animator)
    {
        Graph = graph;
        if (animator.IsBound && (uint)animator.CurrentState < (uint)graph.States.Count)
        {
            CurrentState = animator.CurrentState;
            CurrentNormalizedTime = animator.CurrentTime;
            bool blending = (uint)animator.NextState < (uint)graph.States.Count;
            NextState = blending ? animator.NextState : -1;
            NextNormalizedTime = blending ? animator.NextTime : Fixed64.Zero;
            BlendWeight = blending ? animator.BlendWeight : Fixed64.Zero;
        }
        else
        {
            // Not yet stepped: the entry state at its start.
            CurrentState = graph.EntryStateIndex;
            NextState = -1;
        }
    }

    public CustomAnimatorGraph Graph { get; }

    /// <summary>Index of the state playing (fading out during a transition).</summary>
    public int CurrentState { get; }

    /// <summary>Index of the state fading in, or −1.</summary>
    public int NextState { get; }

    public Fixed64 CurrentNormalizedTime { get; }

    public Fixed64 NextNormalizedTime { get; }

    /// <summary>Weight of the next state, 0 to 1.</summary>
    public Fixed64 BlendWeight { get; }

    /// <summary>Weight of the current state: one minus <see cref="BlendWeight"/>.</summary>
    public Fixed64 CurrentWeight => Fixed64.One - BlendWeight;

    public bool IsInTransition => NextState >= 0;

    public AnimatorStateDefinition CurrentStateDefinition => Graph.States[CurrentState];

    public AnimatorStateDefinition? NextStateDefinition => NextState >= 0 ? Graph.States[NextState] : null;

    /// <summary>The view of the entity's animator; false when it has none or its graph is missing.</summary>
    public static bool TryRead(FrameBase frame, EntityHandle entity, out CustomAnimatorView view)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.TryGet<CustomAnimator>(entity, out var animator) && AnimatorGraphLookup.Find(frame, animator.Graph) is { } graph)
        {
            view = new CustomAnimatorView(graph, animator);
            return true;
        }
        view = default;
        return false;
    }
}
