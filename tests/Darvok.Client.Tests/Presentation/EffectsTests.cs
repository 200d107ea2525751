/*
 * Tests the screen blur and the two kinds of animation, all by moving time by hand. The blur tests
 * create a `KawaseBlur` on the engine of a UI root, request it through an image or by opening
 * dialogs, and look up the resulting textures by the type of the view that asked. The
 * `SimpleAnimation` tests get an engine and a configured animation from `Animated`, then call
 * `Advance` with chosen amounts of seconds and compare the transform. The last test poses a child
 * object from a keyed clip through `ClipAnimation`.
 */
using System.Numerics;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Runtime.Animation;
using Darvok.Runtime.Core;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public class EffectsTests
{
    [Fact]
    public void A_blur_request_keeps_the_pass_on_for_exactly_one_rendered_frame()
    {
        using var ui = new UITestRoot();
        var blur = KawaseBlur.Create(ui.Engine, new KawaseBlurSettings());
        try
        {
            var image = ui.Root.CreateChild("Blur").Object.AddComponent<BlurImage>();
            var activeFrames = 0;
            var finished = 0;
            var requested = false;
            ui.Engine.Hooks.Register(FramePoint.BeforeUpdate, this, () =>
            {
                // The hook runs in each frame, so the flag limits it to one request. This request
                // is made inside a frame, while the later one is made between two frames.
                if (!requested)
                {
                    requested = true;
                    image.RenderBlur(typeof(UIInfoDialogView), () => finished++, delayFrames: 2);
                }
            });
            // Sampled once a frame, so the sum is the number of frames that had the pass on.
            ui.Engine.Hooks.Register(FramePoint.AfterUpdate, this, () => activeFrames += blur.IsActive ? 1 : 0);
            ui.Step(3);
            Assert.Equal(0, finished);
            ui.Step(5);
            Assert.Equal(1, activeFrames);
            Assert.Equal(1, finished);
            Assert.True(blur.Targets.ContainsKey(typeof(UIInfoDialogView)));
            // The global texture must be the very target kept for this view type, not a copy.
            Assert.Same(blur.GetTarget(typeof(UIInfoDialogView)), ui.Engine.Rendering.GlobalTextures["_blurTexture"]);

            // Asked for between two frames, the next frame is the one drawn with the pass.
            image.RenderBlur(typeof(UIYesNoDialogView), () => finished++, delayFrames: 0);
            ui.Step(4);
            Assert.Equal(2, activeFrames);
            Assert.Equal(2, finished);
        }
        finally
        {
            // Released in `finally` so that a failed assertion still takes the blur off the
            // engine, and before the UI root is disposed.
            KawaseBlur.Release(ui.Engine);
        }
    }

    [Fact]
    public void Two_blurred_screens_keep_separate_textures_and_closing_one_releases_only_its_own()
    {
        using var ui = new UITestRoot();
        var blur = KawaseBlur.Create(ui.Engine, new KawaseBlurSettings());
        try
        {
            var info = DialogFactory.OneButton<UIInfoDialogView>(ui.Root, "Info", "Info", "", "OK");
            var question = DialogFactory.YesNo(ui.Root);
            ui.Initialize();
            info.Open();
            ui.Step(3);
            question.Open();
            ui.Step(3);
            // The second dialog must be fully shown before the textures are compared, so that both
            // screens hold one at the same time.
            Assert.Equal(1f, question.CanvasGroup!.Alpha);
            var infoTexture = blur.GetTarget(typeof(UIInfoDialogView));
            Assert.NotNull(infoTexture);
            Assert.NotSame(infoTexture, blur.GetTarget(typeof(UIYesNoDialogView)));
            question.Close();
            Assert.Null(blur.GetTarget(typeof(UIYesNoDialogView)));
            Assert.Same(infoTexture, blur.GetTarget(typeof(UIInfoDialogView)));
        }
        finally
        {
            KawaseBlur.Release(ui.Engine);
        }
    }

    /// <summary>
    /// The object is inactive while `setUp` fills in the channels and the start position, so all of
    /// it is in place when activation starts the animation. The caller owns the returned engine and
    /// must dispose it.
    /// </summary>
    private static (Engine Engine, SimpleAnimation Animation) Animated(Action<SimpleAnimation> setUp)
    {
        var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
        var target = engine.CreateObject("Target");
        target.SetActive(false);
        var animation = target.AddComponent(new SimpleAnimation());
        setUp(animation);
        target.SetActive(true);
        return (engine, animation);
    }

    [Fact]
    public void A_once_channel_waits_its_delay_then_stops_exactly_at_the_target()
    {
        var (engine, animation) = Animated(a =>
        {
            a.Translation.Value = new Vector3(2, 0, 0);
            a.Translation.Duration = 1;
            a.Translation.Delay = 0.5f;
            a.Translation.Behavior = EPlayBehavior.Once;
        });
        using var _ = engine;
        // This uses up the delay exactly, so nothing has moved. The next 0.5 s is half the
        // duration (x = 1), and 0.75 s more would overshoot to 1.25 durations but stops at 2.
        animation.Advance(0.5f);
        Assert.Equal(Vector3.Zero, animation.Transform.LocalPosition);
        animation.Advance(0.5f);
        Assert.Equal(1f, animation.Transform.LocalPosition.X, 3);
        animation.Advance(0.75f);
        Assert.Equal(new Vector3(2, 0, 0), animation.Transform.LocalPosition);
        animation.Advance(1f);
        Assert.Equal(new Vector3(2, 0, 0), animation.Transform.LocalPosition);
    }

    [Fact]
    public void Ping_pong_pauses_at_each_end_and_continue_keeps_going_one_step_per_duration()
    {
        var (engine, pingPong) = Animated(a =>
        {
            // The value is added to the starting scale of 1, so the far end is 2.
            a.Scale.Value = new Vector3(1, 1, 1);
            a.Scale.Duration = 1;
            a.Scale.Delay = 0.2f;
            a.Scale.Behavior = EPlayBehavior.PingPong;
        });
        using (engine)
        {
            // 0.2 s of delay and 1 s of travel reach 2. The next 0.1 s falls in the 0.2 s pause
            // there; of the last 0.6 s, 0.1 s ends the pause and 0.5 s goes halfway back, to 1.5.
            pingPong.Advance(1.2f);
            Assert.Equal(2f, pingPong.Transform.LocalScale.X, 3);
            pingPong.Advance(0.1f);
            Assert.Equal(2f, pingPong.Transform.LocalScale.X, 3);
            pingPong.Advance(0.6f);
            Assert.Equal(1.5f, pingPong.Transform.LocalScale.X, 3);
        }

        var (engine2, onward) = Animated(a =>
        {
            a.Translation.Value = new Vector3(1, 0, 0);
            a.Translation.Duration = 0.5f;
            a.Translation.Behavior = EPlayBehavior.Continue;
        });
        using (engine2)
        {
            // Six steps of 0.25 s make 1.5 s, three durations of 0.5 s, each adding one unit: x =
            // 3.
            for (var i = 0; i < 6; i++)
            {
                onward.Advance(0.25f);
            }
            Assert.Equal(3f, onward.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void Disabling_a_running_animation_puts_the_object_back_where_it_started()
    {
        var (engine, animation) = Animated(a =>
        {
            a.Transform.LocalPosition = new Vector3(5, 0, 0);
            a.Translation.Value = new Vector3(0, 3, 0);
            a.Translation.Duration = 1;
        });
        using var _ = engine;
        animation.Advance(0.5f);
        Assert.NotEqual(new Vector3(5, 0, 0), animation.Transform.LocalPosition);
        animation.Object.SetActive(false);
        Assert.Equal(new Vector3(5, 0, 0), animation.Transform.LocalPosition);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void Sampling_a_clip_poses_the_object_and_leaves_the_clip_state_as_it_was()
    {
        using var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
        var root = engine.CreateObject("Model");
        var arm = root.CreateChild("Arm");
        var clips = root.AddComponent<ClipAnimation>();
        var clip = new AnimationClip("Wave", 1f).AddPositionKey("Arm", 0, Vector3.Zero).AddPositionKey("Arm", 1, new Vector3(0, 4, 0));
        var state = clips.AddClip(clip);
        // A mark that sampling must leave alone: the pose is taken at 0.5, halfway between the
        // keys (y = 2), while the state still reads 0.1.
        state.NormalizedTime = 0.1f;
        clips.Sample(0.5f);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 3);
        Assert.Equal((0.1f, 0f, false), (state.NormalizedTime, state.Weight, state.Enabled));
        // An unknown clip name must neither throw nor change the pose.
        clips.Sample("Missing", 1f);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 3);
    }
}
