/*
 * Edits the music and effects volumes, the window mode and the joystick switch as pending changes
 * on the shared runtime settings. OnOpen copies the settings into the controls, and each control's
 * handler writes its edit back, with the volume handlers also refreshing the audio. OnSave commits
 * before it closes; OnClose, which runs for any kind of closing, discards what is still pending.
 */
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;

namespace Darvok.Client.UI.Menu;

/// <summary>
/// The options the skeleton offers: the two volumes and the window mode. Edits stay pending and are heard at
/// once; "Save" keeps them, closing without saving puts the old values back.
/// </summary>
public sealed class UIOptionsView : UICloseView
{
    public UISlider? MusicSlider { get; set; }

    public UISlider? EffectsSlider { get; set; }

    public UIToggle? WindowedToggle { get; set; }

    public UIToggle? JoysticksToggle { get; set; }

    public UIButton? SaveButton { get; set; }

    public void OnSave()
    {
        // Must come before the close, because OnClose throws away unsaved changes.
        Context?.RuntimeSettings.Options.SaveChanges();
        CloseWithBack();
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        MusicSlider?.OnValueChanged.AddListener(OnMusic);
        EffectsSlider?.OnValueChanged.AddListener(OnEffects);
        WindowedToggle?.OnValueChanged.AddListener(OnWindowed);
        JoysticksToggle?.OnValueChanged.AddListener(OnJoysticks);
        SaveButton?.OnClick.AddListener(OnSave);
    }

    protected override void OnDeinitialize()
    {
        MusicSlider?.OnValueChanged.RemoveListener(OnMusic);
        EffectsSlider?.OnValueChanged.RemoveListener(OnEffects);
        WindowedToggle?.OnValueChanged.RemoveListener(OnWindowed);
        JoysticksToggle?.OnValueChanged.RemoveListener(OnJoysticks);
        SaveButton?.OnClick.RemoveListener(OnSave);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        if (Context?.RuntimeSettings is not { } settings)
        {
            return;
        }
        MusicSlider?.SetOptionsValue(settings.Options.GetValue(RuntimeSettings.KEY_MUSIC_VOLUME));
        EffectsSlider?.SetOptionsValue(settings.Options.GetValue(RuntimeSettings.KEY_EFFECTS_VOLUME));
        // Set without notifying, so that showing the stored value does not run the handler and
        // count as an edit.
        WindowedToggle?.SetIsOnWithoutNotify(settings.Windowed);
        JoysticksToggle?.SetIsOnWithoutNotify(settings.OnScreenJoysticks);
    }

    protected override void OnClose()
    {
        if (Context?.RuntimeSettings is { } settings && settings.Options.HasUnsavedChanges)
        {
            settings.Options.DiscardChanges();
            // Unsaved volumes were already audible, so the audio has to read the restored values
            // again.
            Context.Audio?.UpdateVolume();
        }
    }

    private void OnMusic(float value)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.MusicVolume = value;
            // UpdateVolume takes no value of its own, so the setting has to be written first.
            context.Audio?.UpdateVolume();
        }
    }

    private void OnEffects(float value)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.EffectsVolume = value;
            context.Audio?.UpdateVolume();
        }
    }

    private void OnWindowed(bool windowed)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.Windowed = windowed;
        }
    }

    private void OnJoysticks(bool on)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.OnScreenJoysticks = on;
        }
    }
}
