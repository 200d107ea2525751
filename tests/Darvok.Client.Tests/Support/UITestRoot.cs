/*
 * Builds a headless engine with its own data folder, places a menu UI on a canvas and gives it a
 * pool of sound players and a click clip. The constructor stops short of starting the UI, so a
 * test first adds its views and widgets, then calls Initialize, and then moves time on with Step.
 * Disposing the root disposes the engine with everything built in it.
 */
using Darvok.Client.Core;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Core;
using Darvok.Runtime.UI;

namespace Darvok.Client.Tests.Support;

/// <summary>A headless engine with a menu UI root on a canvas; views are added under <see cref="Root"/>, then <see cref="Initialize"/> runs the root's start.</summary>
internal sealed class UITestRoot : IDisposable
{
    public UITestRoot(int soundPlayers = 2)
    {
        Engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
        Engine.Step(1f / 60f);
        Root = UIFactory.Canvas(Engine.Scenes.ActiveScene, "UI");
        UI = Root.Object.AddComponent<MenuUI>();
        var players = new AudioEffect[soundPlayers];
        for (var i = 0; i < soundPlayers; i++)
        {
            // Each player sits on its own child with its own source, so sounds started together
            // occupy separate players and PlayingSounds can tell them apart.
            var player = Root.Object.CreateChild("Sound " + i);
            player.AddComponent<AudioSource>();
            players[i] = player.AddComponent<AudioEffect>();
        }
        UI.AudioEffects = players;
        Click = AudioClip.Create("Click", new float[4410]);
        UI.ClickSound = new AudioSetup { Clips = [Click] };
    }

    public Engine Engine { get; }

    public RectTransform Root { get; }

    public MenuUI UI { get; }

    public AudioClip Click { get; }

    public GameContext Context { get; } = new();

    public T AddView<T>(string name, RectTransform? parent = null) where T : UIView, new() => UIFactory.View<T>(parent ?? Root, name, fadeIn: false);

    public T AddWidget<T>(RectTransform parent, string name) where T : UIWidget, new() => parent.CreateChild(name).Object.AddComponent<T>();

    /// <summary>
    /// Call this once the views are in place. The first argument is null, so views under test have
    /// to work without it; they get the shared Context instead.
    /// </summary>
    public void Initialize()
    {
        UI.Initialize(null!, Context);
        UI.Activate();
    }

    /// <summary>How many of the root's sound players are busy.</summary>
    public int PlayingSounds => UI.AudioEffects.Count(e => e.IsPlaying);

    public void Step(int frames = 1) => Engine.Step(1f / 60f, frames);

    public void Dispose() => Engine.Dispose();
}
