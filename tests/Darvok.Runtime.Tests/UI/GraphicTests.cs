/*
 * Checks the canvas commands that images, raw images and turned elements produce, and which way a
 * drop-down opens. Most tests set properties on an element, call Drawn to run one frame, and
 * compare the recorded commands with rectangles worked out by hand. Those rectangles are in screen
 * pixels with y counted down from the top, while Box takes canvas positions with y counted up.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// The caller owns the returned screen and must dispose it.
    /// </summary>
    private static (UiScreen Screen, Image Image, Texture2D Texture) ImageOnScreen()
    {
        var screen = new UiScreen();
        var rect = screen.Root.CreateChild("Image");
        rect.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 200), new Vector2(0, 1));
        var texture = new Texture2D(64, 32);
        var image = rect.Object.AddComponent<Image>();
        image.Sprite = new Sprite(texture, new Rect(16, 0, 32, 32), border: new Vector4(4, 8, 4, 8));
        return (screen, image, texture);
    }

    /// <summary>
    /// Returns a copy of the command list, so a later frame cannot change a result already taken.
    /// </summary>
    private static List<CanvasCommand> Drawn(UiScreen screen)
    {
        screen.Frame();
        return [.. screen.Recorder.Commands];
    }

    [Fact]
    public void A_simple_sprite_draws_its_texture_region_and_can_keep_its_proportions()
    {
        var (screen, image, texture) = ImageOnScreen();
        using var _ = screen;
        var command = Assert.Single(Drawn(screen));
        Assert.Same(texture, command.Texture);
        Assert.Equal(new Rect(0, 0, 400, 200), command.Rect);

        image.PreserveAspect = true;
        // The sprite's region is 32 by 32, so its shape is square whatever the texture's 64 by 32.
        // Height limits it to 200 by 200, centred at x = (400 - 200) / 2 = 100.
        Assert.Equal(new Rect(100, 0, 200, 200), Assert.Single(Drawn(screen)).Rect);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        var (screen, image, _) = ImageOnScreen();
        using var __ = screen;
        image.Type = ImageType.Sliced;
        var slices = Drawn(screen);
        // Slices come row by row from the top left, so index 4 is the middle: 400 - 4 - 4 = 392
        // wide and 200 - 8 - 8 = 184 high.
        Assert.Equal(9, slices.Count);
        // Left column 4 wide, top row 8 high (border is left, bottom, right, top), middle the rest.
        Assert.Equal(new Rect(0, 0, 4, 8), slices[0].Rect);
        Assert.Equal(new Rect(4, 8, 392, 184), slices[4].Rect);
        Assert.Equal(new Rect(396, 192, 4, 8), slices[8].Rect);
    }

    /// <summary>
    /// A quarter of 400 by 200 is 100 wide or 50 high. Vertical fill starts at the bottom, hence y
    /// = 200 - 50 = 150; from the end it starts at the top.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0, 0, 100, 200)]
    [InlineData(FillMethod.Horizontal, true, 300, 0, 100, 200)]
    [InlineData(FillMethod.Vertical, false, 0, 150, 400, 50)]
    [InlineData(FillMethod.Vertical, true, 0, 0, 400, 50)]
    public void A_filled_image_draws_its_fill_amount_from_its_origin(FillMethod method, bool fromEnd, float x, float y, float w, float h)
    {
        var (screen, image, _) = ImageOnScreen();
        using var __ = screen;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillFromEnd = fromEnd;
        image.FillAmount = 0.25f;
        Assert.Equal(new Rect(x, y, w, h), Assert.Single(Drawn(screen)).Rect);

        image.FillAmount = 0;
        Assert.Empty(Drawn(screen));
    }

    [Fact]
    public void A_raw_image_shows_a_render_texture_through_its_uv_rectangle()
    {
        using var screen = new UiScreen();
        var rect = screen.Box("Frame", new Vector2(200, 200), new Vector2(100, 100));
        // Box adds an Image of its own; left enabled, it would draw a second command and break
        // Assert.Single.
        rect.Object.GetComponent<Image>()!.Enabled = false;
        var raw = rect.Object.AddComponent<RawImage>();
        var target = new RenderTexture(128, 64);
        raw.Texture = target;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var command = Assert.Single(Drawn(screen));
        Assert.Same(target, command.Texture);
    }

    [Fact]
    public void A_turned_element_is_drawn_turned_about_its_pivot()
    {
        using var screen = new UiScreen(960, 540);
        var rect = screen.Box("Diamond", new Vector2(400, 300), new Vector2(100, 50));
        rect.LocalRotation = 30;
        var command = Assert.Single(Drawn(screen));
        // Counter-clockwise in the canvas is counter-clockwise on screen: -30 degrees clockwise, at half size.
        Assert.Equal(-30, command.Rotation, 3);
        // The rectangle is the unturned one, since the turn travels separately in Rotation. Its
        // centre is (400, 300) halved, with y flipped: (200, 540 - 150).
        Assert.Equal(new Rect(200 - 25, 540 - 150 - 12.5f, 50, 25), command.Rect);
    }

    [Fact]
    public void A_drop_down_near_the_bottom_opens_upwards()
    {
        using var screen = new UiScreen();
        var rect = screen.Box("Dropdown", new Vector2(500, 60), new Vector2(300, 60));
        var dropdown = rect.Object.AddComponent<Dropdown>();
        dropdown.AddOptions(["One", "Two", "Three"]);
        dropdown.Show();
        screen.Frame();
        // Screen y grows downwards, so the last item's YMax is the list's lower edge, which must
        // not pass the drop-down's top edge.
        Assert.True(dropdown.Items[^1].RectTransform.ScreenRect.YMax <= rect.ScreenRect.Y + 0.01f);
    }
}
