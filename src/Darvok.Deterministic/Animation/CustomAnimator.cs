using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// The deterministic animation state machine an entity carries: which graph it runs, the state
/// it is in and, during a transition, the state it blends into. Its variables live in the frame
/// heap, so they copy and roll back with the frame; the component holds only the list reference.
/// </summary>
/// <remarks>
/// The state fields are meaningful once the animator is bound to its graph (<see cref="BoundGraph"/>
/// equals <see cref="Graph"/>): the animation system binds it when the component is added, and
/// binds again from the entry state if the game points it at another graph.
/// </remarks>
public partial struct CustomAnimator
{
    /// <summary>The graph this animator runs; set by the game or the entity template.</summary>
    public AssetRef<CustomAnimatorGraph> Graph;

    /// <summary>The variables, one per graph variable in the graph's order; null until bound.</summary>
    public HeapList<AnimatorVariable> Variables;

    /// <summary>Index of the state playing (the one fading out during a transition).</summary>
    public int CurrentState;

    /// <summary>Normalized time of the current state: 0 to 1, wrapping for looping states.</summary>
    public Fixed64 CurrentTime;

    /// <summary>Index of the state fading in, or −1 outside a transition.</summary>
    public int NextState;

    /// <summary>Normalized time of the state fading in.</summary>
    public Fixed64 NextTime;

    /// <summary>Seconds since the running transition started.</summary>
    public Fixed64 TransitionTime;

    /// <summary>Blend time of the running transition, in seconds.</summary>
    public Fixed64 TransitionDuration;

    /// <summary>Weight of the state fading in, 0 to 1; the current state has one minus it.</summary>
    public Fixed64 BlendWeight;

    /// <summary>The graph whose variables <see cref="Variables"/> holds and whose states the indices name.</summary>
    public AssetRef<CustomAnimatorGraph> BoundGraph;

    public readonly bool IsBound => !Variables.IsNull && BoundGraph == Graph && Graph.IsValid;

    public readonly bool IsInTransition => NextState >= 0;

    /// <summary>Writes or reads every field in declaration order; the variable list by content.</summary>
    public static void Serialize(ref CustomAnimator animator, FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        serializer.Serialize(ref animator.Graph);
        serializer.SerializeList(ref animator.Variables);
        serializer.Serialize(ref animator.CurrentState);
        serializer.Serialize(ref animator.CurrentTime);
        serializer.Serialize(ref animator.NextState);
        serializer.Serialize(ref animator.NextTime);
        serializer.Serialize(ref animator.TransitionTime);
        serializer.Serialize(ref animator.TransitionDuration);
        serializer.Serialize(ref animator.BlendWeight);
        serializer.Serialize(ref animator.BoundGraph);
    }

    /// <summary>The removal hook: frees the variable list and clears the reference to it.</summary>
    public static void OnRemoved(FrameBase frame, EntityHandle entity, ref CustomAnimator animator)
    {
        frame.FreeList(animator.Variables);
        animator.Variables = default;
        animator.BoundGraph = default;
    }

    /// <summary>
    /// Gives the animator fresh variables from the graph's defaults and puts it in the entry
    /// state. Frees the list it held, so call it only on an animator that owns its list.
    /// </summary>
    internal void Bind(FrameBase frame, CustomAnimatorGraph graph)
    {
        frame.FreeList(Variables);
        Variables = frame.AllocateList<AnimatorVariable>(graph.Variables.Count);
        var list = frame.ResolveList(Variables);
        foreach (var definition in graph.Variables)
        {
            list.Add(new AnimatorVariable(definition.Kind, definition.Default));
        }
        BoundGraph = Graph;
        CurrentState = graph.EntryStateIndex;
        CurrentTime = Fixed64.Zero;
        NextState = -1;
        NextTime = Fixed64.Zero;
        TransitionTime = Fixed64.Zero;
        TransitionDuration = Fixed64.Zero;
        BlendWeight = Fixed64.Zero;
    }

    /// <summary>
    /// Called when the component arrives on an entity: a value copied from another animator
    /// still points at that animator's list, which must not be shared (the first removal would
    /// free it under the other), so the values are copied into a list of its own.
    /// </summary>
    internal void TakeOwnership(FrameBase frame)
    {
        if (Variables.IsNull)
        {
            return;
        }
        var source = Variables;
        int count = frame.ResolveList(source).Count;
        Variables = frame.AllocateList<AnimatorVariable>(count);
        var target = frame.ResolveList(Variables);
        var from = frame.ResolveList(source);
        for (int i = 0; i < count; i++)
        {
            target.Add(from[i]);
        }
    }

    /// <summary>Binds the animator to its graph if it is not yet bound to it; false when the graph is missing.</summary>
    internal bool EnsureBound(FrameBase frame, out CustomAnimatorGraph graph)
    {
        var found = AnimatorGraphLookup.Find(frame, Graph);
        if (found == null)
        {
            graph = null!;
            return false;
        }
        graph = found;
        if (!IsBound)
        {
            Bind(frame, graph);
        }
        return true;
    }
}
