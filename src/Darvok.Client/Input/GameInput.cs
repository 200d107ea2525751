using Darvok.Client.Core;

namespace Darvok.Client.Input;

/// <summary>A scene's input service: the platform's back/cancel key goes to the UI's back handlers, topmost first.</summary>
public class GameInput : GameService
{
    /// <summary>Hands a back press to the UI's handlers; true when one took it.</summary>
    public bool BackAction() => Context?.UI?.HandleBackAction() ?? false;

    protected override void OnInitialize()
    {
        if (Context?.UI is { } ui)
        {
            ui.ListensForBack = false;
        }
    }

    protected override void OnActivate()
    {
        // The UI root joins the context on the first frame, after the services were initialised.
        if (Context?.UI is { } ui)
        {
            ui.ListensForBack = false;
        }
    }

    protected override void OnTick()
    {
        if (Input.GetButtonDown(Runtime.Inputs.Input.CANCEL))
        {
            BackAction();
        }
    }
}

/// <summary>The menus' input service: the back key only.</summary>
public sealed class MenuInput : GameInput;
