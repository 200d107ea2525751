using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Effects;

/// <summary>Receives the robot model's two animation events, which need no reaction; it keeps a reference to the robot's animation controller.</summary>
public sealed class AnimCallBack : Behaviour
{
    public Behaviour? AnimationController { get; set; }

    public void OnAttack()
    {
    }

    public void OnAttacked()
    {
    }
}
