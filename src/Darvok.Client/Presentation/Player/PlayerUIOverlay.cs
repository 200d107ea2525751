/*
 * Holds a list of robots' bars and paints them straight onto the canvas. A robot view registers
 * its bars when it is bound to an entity, removes them when unbound, and writes their values in
 * its own update; nothing here changes them. While this behaviour is enabled it sits among the
 * renderer's overlays, whose drawing call projects a point above each robot to the screen and
 * hands it to the bar drawing.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Presentation.Player;

/// <summary>
/// Draws every robot's <see cref="PlayerUI"/> over the scene in one pass: the name label (the local player's in
/// the accent colour), the health bar, and the ammunition and fire-rate strips. Below the HUD canvas.
/// </summary>
public sealed class PlayerUIOverlay : Behaviour, IOverlayLayer
{
    public const float BAR_WIDTH = 64f;
    public const float BAR_HEIGHT = 8f;

    private static readonly Color Back = new(0.05f, 0.06f, 0.1f, 0.75f);
    private static readonly Color HealthHigh = Content.Art.ArtPalette.Hex(0x4CAF50);
    private static readonly Color HealthLow = Content.Art.ArtPalette.Hex(0xE63946);
    private static readonly Color AmmoColor = Content.Art.ArtPalette.Hex(0xFFB020);
    private static readonly Color RateColor = Content.Art.ArtPalette.Hex(0x2EC4B6);

    private readonly List<PlayerUI> _players = new(32);

    public int SortOrder { get; set; } = -10;

    public void Register(PlayerUI player)
    {
        // A view registers again on each binding, so the check keeps one entry per robot; a second
        // one would draw the bars twice and outlive a single removal.
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Unregister(PlayerUI player) => _players.Remove(player);

    protected override void OnEnable() => Engine.Rendering.AddOverlay(this);

    protected override void OnDisable() => Engine.Rendering.RemoveOverlay(this);

    public void HandleInput(Runtime.Inputs.Input input)
    {
    }

    public void Draw(ICanvasRenderer canvas)
    {
        var camera = Engine.Rendering.MainCamera;
        if (camera is null)
        {
            return;
        }
        // Sizes are written for a screen 720 pixels high: at 1080 the scale is 1.5 and a bar is 96
        // pixels wide.
        var scale = canvas.ScreenSize.Y / 720f;
        for (var i = 0; i < _players.Count; i++)
        {
            var player = _players[i];
            // Hidden bars stay registered and are only passed over, so they return as soon as the
            // flag does.
            if (!player.Shown || !player.Object.ActiveInHierarchy)
            {
                continue;
            }
            var screen = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0, player.Height, 0));
            // A depth of zero or less is not in front of the camera, where the projected X and Y
            // mean nothing.
            if (screen.Z <= 0)
            {
                continue;
            }
            DrawBars(canvas, new Vector2(screen.X, screen.Y), player, scale);
        }
    }

    /// <summary>Green while healthy, amber when hurt, red when nearly down: three steps read faster than a blend.</summary>
    public static Color HealthColor(float health) => health > 0.5f ? HealthHigh : health > 0.25f ? AmmoColor : HealthLow;

    /// <summary>
    /// The projected point is the middle of the health bar's bottom edge: the name stacks above it,
    /// the local player's two strips hang below.
    /// </summary>
    private static void DrawBars(ICanvasRenderer canvas, Vector2 at, PlayerUI player, float scale)
    {
        var w = BAR_WIDTH * scale;
        var h = BAR_HEIGHT * scale;
        var left = at.X - w / 2;
        var fontSize = 14 * scale;
        var size = canvas.MeasureText(player.Nickname, fontSize, FontStyle.Bold);
        canvas.DrawText(player.Nickname, new Vector2(at.X - size.X / 2, at.Y - h - size.Y - 2 * scale), fontSize, player.IsLocal ? Content.Art.ArtPalette.Accent : player.NameColor, FontStyle.Bold);
        canvas.DrawRectangle(new Rect(left - 1, at.Y - h - 1, w + 2, h + 2), Back);
        canvas.DrawRectangle(new Rect(left, at.Y - h, w * Math.Clamp(player.Health, 0, 1), h), HealthColor(player.Health));
        if (!player.IsLocal)
        {
            return;
        }
        var strip = h * 0.5f;
        canvas.DrawRectangle(new Rect(left - 1, at.Y + 1, w + 2, strip * 2 + 3), Back);
        // Twelve segments at most, so a large magazine shows shares, not single shots: 15 of 30
        // left gives 0.5 × 12 = 6 filled. At scale 1 each is (64 − 2 × 11) / 12 = 3.5 pixels wide.
        var segments = Math.Clamp(player.MaxAmmo, 1, 12);
        var filled = (int)MathF.Round(player.Ammo * segments);
        var gap = 2 * scale;
        var segment = (w - gap * (segments - 1)) / segments;
        for (var s = 0; s < segments; s++)
        {
            canvas.DrawRectangle(new Rect(left + s * (segment + gap), at.Y + 2, segment, strip), s < filled ? (player.Recharging ? AmmoColor.WithAlpha(0.5f) : AmmoColor) : Back);
        }
        canvas.DrawRectangle(new Rect(left, at.Y + 3 + strip, w * Math.Clamp(player.FireRate, 0, 1), strip), RateColor);
    }
}
