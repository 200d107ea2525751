/*
 * Exercises the client's controls on a headless UI root: list selection and item reuse, slider
 * ranges, toggle and button sounds, fading and colour restoring, along with the list shuffle.
 * Tests that need a view add a HostView, build the controls under it, initialize the root and open
 * the view before they act. Sounds are checked through the root's count of busy players, and
 * selection or value events through lists filled by subscribers. The tests call the controls
 * directly, so frames are stepped only where a check depends on one.
 */
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for tests
/// that share process-wide state.
/// </summary>
[Collection(ClientCollection.NAME)]
public class ControlsTests
{
    /// <summary>
    /// An empty view that only gives the controls a parent which can be opened.
    /// </summary>
    internal sealed class HostView : UIView
    {
    }

    /// <summary>
    /// Builds a list around one template item, opens its host view and returns a log of the
    /// selections the list reports. The caller owns the returned root and must dispose it.
    /// </summary>
    private static (UITestRoot Ui, UIList List, List<int> Selections) List(bool allowDeselection)
    {
        var ui = new UITestRoot();
        var view = ui.AddView<HostView>("Host");
        var rect = view.Object.GetComponent<RectTransform>()!;
        var content = rect.CreateChild("Content");
        var template = content.CreateChild("Item");
        var button = template.Object.AddComponent<Button>();
        var item = template.Object.AddComponent(new UIListItem { Button = button, Content = template.Object.AddComponent<Image>() });
        var list = content.Object.AddComponent(new UIList { ItemInstance = item, AllowDeselection = allowDeselection });
        var selections = new List<int>();
        // Subscribed before the root starts, so the log also holds anything reported during start
        // and setup; a test that wants only later events clears it first.
        list.SelectionChanged += selections.Add;
        ui.Initialize();
        view.Open();
        return (ui, list, selections);
    }

    /// <summary>
    /// With three items and index 2 selected, shrinking to two items leaves the selection out of
    /// range. It becomes -1 where deselection is allowed and 0 where it is not. The notify flag
    /// decides only whether listeners hear the new value, not which value is chosen.
    /// </summary>
    [Theory]
    [InlineData(true, true, -1, new[] { -1 })]
    [InlineData(true, false, -1, new int[0])]
    [InlineData(false, true, 0, new[] { 0 })]
    [InlineData(false, false, 0, new int[0])]
    public void A_selection_past_the_new_count_is_dropped_or_moved_to_the_first_item(bool allowDeselection, bool notify, int expected, int[] heard)
    {
        var (ui, list, selections) = List(allowDeselection);
        using var _ = ui;
        list.Refresh(3, false);
        list.SetSelection(2, false, false);
        // Drops whatever the setup reported, so the log holds only what the shrinking refresh
        // raises.
        selections.Clear();
        list.Refresh(2, notify);
        Assert.Equal(expected, list.Selection);
        Assert.Equal(heard, selections);
        // The item's own flag must follow the list's selection: item 0 is marked when the
        // selection moved to it, and stays unmarked when the selection became -1.
        Assert.Equal(expected == 0, list.Items[0].IsSelected);
        Assert.False(list.Items[1].IsSelected);
    }

    /// <summary>
    /// Nothing is selected before this refresh, yet a list that forbids deselection may not stay at
    /// -1 once it has items, so it picks index 0 and reports it once.
    /// </summary>
    [Fact]
    public void Without_deselection_an_empty_selection_becomes_the_first_item()
    {
        var (ui, list, selections) = List(allowDeselection: false);
        using var _ = ui;
        list.Refresh(3, true);
        Assert.Equal(0, list.Selection);
        Assert.Equal([0], selections);
    }

    [Fact]
    public void Clicking_the_selected_item_toggles_it_off_and_on_again_each_time_heard()
    {
        var (ui, list, selections) = List(allowDeselection: true);
        using var _ = ui;
        list.Refresh(3, false);
        // Three clicks on the same item run through select, deselect and select again, which gives
        // 1, -1, 1 in the log.
        list.Items[1].Button!.OnClick.Invoke();
        list.Items[1].Button!.OnClick.Invoke();
        list.Items[1].Button!.OnClick.Invoke();
        Assert.Equal([1, -1, 1], selections);
        Assert.True(list.Items[1].IsSelected);
    }

    [Fact]
    public void Items_are_cloned_from_the_template_hidden_rather_than_destroyed_and_the_template_comes_back_after_a_clear()
    {
        var (ui, list, _) = List(allowDeselection: true);
        using var _ = ui;
        var filled = new List<int>();
        // The content callback runs once for each visible item in index order, which is where a
        // caller fills an item with its data.
        list.UpdateContent += (index, _) => filled.Add(index);
        list.Refresh(3, false);
        Assert.Equal([0, 1, 2], filled);
        Assert.Equal([0, 1, 2], list.Items.Select(i => i.ID));
        // The template itself serves as item 0, so three entries need only two clones.
        Assert.Same(list.ItemInstance, list.Items[0]);
        // Shrinking keeps all three items in the list and deactivates the surplus, so Items.Count
        // is not the number of visible entries.
        list.Refresh(1, false);
        Assert.Equal(3, list.Items.Count);
        Assert.False(list.Items[2].Object.ActiveSelf);

        list.Clear(destroyItems: true);
        // A frame passes between the clear and the refill, so the child count below shows that the
        // destroyed clones have left the parent.
        ui.Step();
        list.Refresh(2, false);
        Assert.Same(list.ItemInstance, list.Items[0]);
        Assert.Equal(2, list.Items.Count);
        // Two children are the template and one new clone; a third would mean that an old clone
        // had survived the clear.
        Assert.Equal(2, list.ItemInstance!.Transform.Parent!.ChildCount);
        // A clone reports its own index only, once.
        var clicked = new List<int>();
        list.SelectionChanged += clicked.Add;
        list.Items[1].Button!.OnClick.Invoke();
        Assert.Equal([1], clicked);
    }

    /// <summary>
    /// The shuffle leaves no element at its old index. For a pair the only such order is the swap,
    /// while a plain random shuffle would keep the pair unchanged for about half of the seeds.
    /// </summary>
    [Fact]
    public void Shuffling_moves_every_element_so_two_elements_always_swap()
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var pair = new List<int> { 1, 2 };
            pair.Shuffle(new Random(seed));
            Assert.Equal([2, 1], pair);
            var many = Enumerable.Range(0, 9).ToList();
            many.Shuffle(new Random(seed));
            // Each value equals its starting index, so finding value i at index i would mean that
            // the element had not moved.
            Assert.All(Enumerable.Range(0, 9), i => Assert.NotEqual(i, many[i]));
        }
        Assert.Contains(new[] { 4, 5, 6 }.GetRandom(new Random(1)), new[] { 4, 5, 6 });
    }

    [Fact]
    public void A_slider_takes_an_option_range_without_listeners_hearing_the_clamp_and_shows_one_decimal()
    {
        using var ui = new UITestRoot();
        var slider = UIFactory.Slider(ui.Root, "Slider", 0, 1, 0.5f);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // Moving the range from 0..1 to -80..0 puts the old value 0.5 above the new maximum. The
        // listener must hear neither that clamp nor the new value, or loading an option would look
        // like a change by the player.
        slider.SetOptionsValue(OptionsValue.Ranged("MusicVolume", -12.34f, -80f, 0f));
        Assert.Empty(heard);
        Assert.Equal((-80f, 0f, -12.34f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.Equal("-12.3", slider.ValueText!.Text);
        // An option holding a bool takes the slider from -12.34 to 0, and this time the listener
        // hears the change, exactly once.
        slider.SetOptionsValue(new OptionsValue("Windowed", true));
        Assert.Equal(0f, slider.Value);
        Assert.Single(heard);
    }

    [Fact]
    public void Toggles_play_their_sound_on_each_change_except_a_switch_off_inside_a_group_that_keeps_one_on()
    {
        // Eight players leave room for more sounds than expected, so a surplus sound shows in the
        // count instead of being hidden by a full pool.
        using var ui = new UITestRoot(soundPlayers: 8);
        var view = ui.AddView<HostView>("Host");
        var rect = view.Object.GetComponent<RectTransform>()!;
        var groupRect = rect.CreateChild("Group");
        var group = groupRect.Object.AddComponent<UIToggleGroup>();
        var first = UIFactory.Toggle(groupRect, "First", "First", true);
        var second = UIFactory.Toggle(groupRect, "Second", "Second", false);
        ui.Initialize();
        view.Open();
        first.Group = group;
        second.Group = group;
        var values = new List<int>();
        group.ValueChanged += values.Add;
        ui.Step();

        // Switching the second toggle on makes the group switch the first one off. That gives one
        // group event with index 1 and one sound, as the forced switch-off stays silent.
        second.IsOn = true;
        Assert.Equal([1], values);
        Assert.Equal(1, ui.PlayingSounds);
        Assert.False(first.IsOn);
        Assert.Equal(1, group.GetValue());
        // Setting the group's value from code moves the selection without raising ValueChanged, so
        // the log still holds only the earlier 1.
        group.SetValue(0);
        Assert.Equal(0, group.GetValue());
        Assert.Equal([1], values);

        // Outside a group a switch-off does play. No frame has run since the first sound, so that
        // one still counts, and a total of two also shows that SetValue played nothing.
        var loose = UIFactory.Toggle(rect, "Loose", "Loose", true);
        loose.IsOn = false;
        Assert.Equal(2, ui.PlayingSounds);
    }

    [Fact]
    public void A_button_plays_the_click_through_its_widget_and_its_own_sound_when_it_has_one()
    {
        using var ui = new UITestRoot(soundPlayers: 4);
        var view = ui.AddView<HostView>("Host");
        var rect = view.Object.GetComponent<RectTransform>()!;
        var plain = UIFactory.Button(rect, "Plain", "Plain");
        var custom = UIFactory.Button(rect, "Custom", "Custom");
        var sting = Runtime.Audio.AudioClip.Create("Sting", new float[44100]);
        custom.CustomClickSound = new Darvok.Client.Presentation.Audio.AudioSetup { Clips = [sting] };
        // This button sits on a second canvas that is not under the menu UI, so its click finds no
        // root to play through.
        var outside = UIFactory.Button(UIFactory.Canvas(ui.Engine.Scenes.ActiveScene, "Other"), "Outside", "Outside");
        ui.Initialize();
        view.Open();

        plain.OnClick.Invoke();
        custom.OnClick.Invoke();
        outside.OnClick.Invoke();
        // Three clicks give two sounds: the default click for the plain button and the sting for
        // the custom one. The custom sound replaces the click instead of adding to it.
        Assert.Equal(2, ui.PlayingSounds);
        Assert.Contains(ui.UI.AudioEffects, e => e.AudioSource.Clip == sting);
        Assert.Contains(ui.UI.AudioEffects, e => e.AudioSource.Clip == ui.Click);
    }

    [Fact]
    public void A_fader_holds_the_start_alpha_through_its_delay_then_reaches_the_target_after_its_duration()
    {
        using var ui = new UITestRoot();
        var target = ui.Root.CreateChild("Faded");
        var group = target.Object.AddComponent<CanvasGroup>();
        // The object is inactive while the fader is added, so the activation two lines below is
        // what starts the fade and sets the alpha to 0.
        target.Object.SetActive(false);
        var fader = target.Object.AddComponent(new UIFader { StartDelay = 1f, Duration = 0.5f, Ease = Runtime.Tweening.Ease.Linear });
        target.Object.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        // The calls add up to 0.99 s, still within the 1 s delay, then 1.25 s, halfway through the
        // 0.5 s fade and so near alpha 0.5, then 1.5 s, where the fade ends at 1.
        fader.Advance(0.99f);
        Assert.Equal(0f, group.Alpha);
        fader.Advance(0.26f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        fader.Advance(0.25f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(fader.IsFinished);
        // Deactivating clears the finished flag but leaves the alpha where the fade ended.
        target.Object.SetActive(false);
        Assert.Equal(1f, group.Alpha);
        Assert.False(fader.IsFinished);
    }

    [Fact]
    public void Coloured_elements_save_their_colours_once_and_get_them_back()
    {
        using var ui = new UITestRoot();
        var a = ui.Root.CreateChild("A").Object.AddComponent<Image>();
        a.Color = Runtime.Mathematics.Color.Red;
        // A null element is accepted beside a real one, so a view can pass an optional graphic.
        var set = new UIColoredElements(a, null);
        set.SetColor(Runtime.Mathematics.Color.Blue, false);
        // The second colour must not overwrite the saved one. If it did, the reset would bring
        // back blue instead of red.
        set.SetColor(Runtime.Mathematics.Color.Green, false);
        Assert.Equal(Runtime.Mathematics.Color.Green, a.Color);
        set.ResetColor();
        Assert.Equal(Runtime.Mathematics.Color.Red, a.Color);
        Assert.False(set.IsColorSet);
    }
}
