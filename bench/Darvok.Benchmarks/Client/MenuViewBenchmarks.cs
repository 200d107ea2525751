using BenchmarkDotNet.Attributes;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Core;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// Opening a menu view headless as a click does (its button's handler) and the frame that first shows it,
/// then going back and the frame after: the real menu scene, no network.
/// </summary>
[MemoryDiagnoser]
public class MenuViewBenchmarks
{
    private Engine _engine = null!;
    private UIMainMenuView _main = null!;
    private GameUI _ui = null!;

    [Params("Garage", "Settings", "SelectGame", "Help")]
    public string View { get; set; } = "";

    /// <summary>A new player's first screens: the suggested nickname, then the editor's confirm to the main menu.</summary>
    public static void PassGuestStartup(GameUI ui)
    {
        var nickname = ui.Get<UIChangeNicknameView>()!;
        nickname.NameInput!.Text = "Bencher";
        nickname.OnConfirmButton();
        ui.Get<UIChangeNftView>()!.OnConfirmButton();
    }

    /// <summary>A headless engine on the real menu scene, stepped until its root is active, past the guest's first screens.</summary>
    public static (Engine Engine, Menu Menu) StartMenu(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));
        var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = folder, TargetFrameRate = 0 });
        ClientStartup.Start(engine, SceneNames.MENU);
        Menu? menu = null;
        for (var i = 0; i < 120 && menu is not { IsActive: true }; i++)
        {
            engine.Step(1f / 60f);
            menu = engine.Scenes.ActiveScene.FindObjectOfType<Menu>();
        }
        if (menu is not { IsActive: true })
        {
            throw new InvalidOperationException("The menu scene did not become active.");
        }
        PassGuestStartup(menu.Context.UI!);
        engine.Step(1f / 60f);
        return (engine, menu);
    }

    [GlobalSetup]
    public void Setup()
    {
        (_engine, var menu) = StartMenu("darvok-bench-views");
        _ui = menu.Context.UI!;
        _main = _ui.Get<UIMainMenuView>()!;
        _engine.Step(1f / 60f, 30);
        // Once through, so that first-open work (the garage's strip, drop-down options) is not what is measured.
        OpenAndBack();
        if (!_main.IsOpen || _ui.Views.Count(v => v.IsOpen) != 1)
        {
            throw new InvalidOperationException("Expected the main menu alone after going back.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KawaseBlur.Release(_engine);
        _engine.Dispose();
    }

    [Benchmark]
    public void OpenAndBack()
    {
        UICloseView opened;
        switch (View)
        {
            case "Garage":
                _main.OnGarageButton();
                opened = _ui.Get<UIGarageView>()!;
                break;
            case "Settings":
                _main.OnSettings();
                opened = _ui.Get<UISettingsView>()!;
                break;
            case "SelectGame":
                _main.OnMultiplayerButton();
                opened = _ui.Get<UISelectGameView>()!;
                break;
            default:
                _main.OnHelpButton();
                opened = _ui.Get<UIHelpView>()!;
                break;
        }
        _engine.Step(1f / 60f);
        if (!opened.IsOpen)
        {
            throw new InvalidOperationException($"{View} did not open.");
        }
        opened.CloseWithBack();
        _engine.Step(1f / 60f);
    }
}
