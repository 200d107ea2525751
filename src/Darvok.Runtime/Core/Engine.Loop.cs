namespace Darvok.Runtime.Core;

public sealed partial class Engine
{
    private void RunFrame(float deltaTime)
    {
        Time.BeginFrame(deltaTime);
        Hooks.Run(FramePoint.BeforeUpdate);

        Input.BeginFrame(_platform, Time.UnscaledDeltaTime);
        // Overlays (the UI) see input first and may claim the pointer or keys for this frame.
        Rendering.RouteInput(Input);

        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Routines.ResumeAll();
        Tweens.Update();
        Behaviours.RunLateUpdates();
        Audio.Update(Time.UnscaledDeltaTime);
        Hooks.Run(FramePoint.AfterUpdate);

        _platform.Render(this);

        FlushDestroyed();
        Scenes.ProcessOperations();
        ProcessAssetUnloads();
        Hooks.Run(FramePoint.EndOfFrame);
    }
}
