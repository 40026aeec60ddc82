/*
 * Pins down the numbers by which a window pixel becomes a point on the game's 1920x1080 screen,
 * and by which mouse, keys and gamepad become one pointer plus a set of held keys. Viewport.Fit
 * settles the scale and the bars, and ToVirtual and ToWindow convert points through them.
 * InputMapper.Map takes a RawInput together with a viewport, so the pointer positions expected
 * from it rest on the same scale. The tests build their own RawInput values and only read the
 * shared 1280x720 viewport.
 */
using System.Numerics;
using Coreguard.Engine.Inputs;

namespace Coreguard.Desktop.Tests;

// None of these open a window: they check the arithmetic the host does between the window and the game.
public class ViewportTests
{
    /// <summary>
    /// The smaller of ww/1920 and wh/1080 is the scale, and the space left over is split evenly.
    /// For 1600x1200 that is min(0.833, 1.111), so the picture is 1600x900 and the 300 spare rows
    /// put y at 150.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(800, 600, 0, 75, 800, 450)]      // bars top and bottom
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // bars left and right
    [InlineData(1600, 1200, 0, 150, 1600, 900)]
    public void Fit_scales_the_whole_virtual_screen_into_the_window_with_bars(int ww, int wh, float x, float y, float w, float h)
    {
        var vp = Viewport.Fit(ww, wh);

        Assert.Equal(new Vector4(x, y, w, h), new Vector4(vp.X, vp.Y, vp.Width, vp.Height));
        Assert.True(vp.X + vp.Width <= ww && vp.Y + vp.Height <= wh, "nothing may be cut");
    }

    [Fact]
    public void A_window_pixel_maps_back_to_game_coordinates_and_bars_clamp_to_the_edge()
    {
        var vp = Viewport.Fit(800, 600); // 800x450 at y 75, scale 5/12

        // The bar is subtracted before dividing by the scale: 400 / (5/12) = 960 and (300 - 75) /
        // (5/12) = 540.
        Assert.Equal(new Vector2(960, 540), vp.ToVirtual(new Vector2(400, 300)));
        Assert.Equal(new Vector2(0, 0), vp.ToVirtual(new Vector2(0, 75)));
        Assert.Equal(new Vector2(1920, 1080), vp.ToVirtual(new Vector2(800, 525)));
        // Here y works out as (10 - 75) * 2.4 = -156 and clamps to 0, while x converts as usual;
        // 590 on the bottom bar gives 1236 and clamps to 1080.
        Assert.Equal(new Vector2(480, 0), vp.ToVirtual(new Vector2(200, 10)));     // on the top bar
        Assert.Equal(new Vector2(480, 1080), vp.ToVirtual(new Vector2(200, 590))); // on the bottom bar
    }

    [Fact]
    public void ToWindow_undoes_ToVirtual_inside_the_viewport()
    {
        // The scale is 1 with a 320 pixel bar on the left, so (700, 333) passes through (1020,
        // 333) in the window.
        var vp = Viewport.Fit(2560, 1080);
        var p = new Vector2(700, 333);

        var back = vp.ToVirtual(vp.ToWindow(p));

        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }
}

public class InputMapperTests
{
    /// <summary>
    /// The scale is 2/3 with no bars, so expected game positions are the window positions times
    /// 1.5.
    /// </summary>
    private static readonly Viewport Vp = Viewport.Fit(1280, 720);

    /// <summary>
    /// With Viewport.Whole the reported screen is the window itself, so a click passes through
    /// unscaled. The finger for Left sits at a quarter of the width and half the height: 2560x1080
    /// gives (640, 540).
    /// </summary>
    [Theory]
    // window, a click in it, the side keys' stand-in finger for Left
    [InlineData(800, 600, 790f, 10f, 200f, 300f)]
    [InlineData(2560, 1080, 2500f, 1000f, 640f, 540f)]
    [InlineData(1440, 900, 720f, 450f, 360f, 450f)]
    public void The_whole_window_is_the_games_screen_in_every_shape(int width, int height, float mx, float my, float keyX, float keyY)
    {
        var vp = Viewport.Whole(width, height);
        var click = InputMapper.Map(new RawInput { MouseLeft = true, Mouse = new Vector2(mx, my) }, vp);
        Assert.Equal((width, height), (click.ScreenWidth, click.ScreenHeight));
        Assert.Equal(new Vector2(mx, my), click.PointerPosition);

        var raw = new RawInput();
        raw.Set(Key.Left, true);
        var held = InputMapper.Map(raw, vp);
        Assert.Equal(new Vector2(keyX, keyY), held.PointerPosition);
    }

    [Fact]
    public void The_left_mouse_button_is_the_finger_at_the_mapped_position()
    {
        var raw = new RawInput { MouseLeft = true, Mouse = new Vector2(640, 180), Focused = true };

        var s = InputMapper.Map(raw, Vp);

        Assert.True(s.PointerHeld);
        Assert.False(s.PointerFromKeys);
        Assert.Equal(new Vector2(960, 270), s.PointerPosition);
        Assert.Equal((1920, 1080), (s.ScreenWidth, s.ScreenHeight));
        Assert.True(s.HasFocus);
    }

    [Theory]
    [InlineData(Key.Left, 480f)]
    [InlineData(Key.A, 480f)]
    [InlineData(Key.Right, 1440f)]
    [InlineData(Key.D, 1440f)]
    public void Side_keys_hold_that_half_of_the_screen(Key key, float x)
    {
        // The mouse alone would map to (15, 15), so the expected point proves that the key's
        // position replaces it.
        var raw = new RawInput { Mouse = new Vector2(10, 10) };
        raw.Set(key, true);

        var s = InputMapper.Map(raw, Vp);

        Assert.True(s.PointerHeld);
        Assert.Equal(new Vector2(x, 540), s.PointerPosition);
        Assert.True(s.IsKeyHeld(key), "the key itself still reaches the game");
        Assert.True(s.PointerFromKeys, "the UI must not take it for a click");
    }

    [Theory]
    [InlineData(nameof(RawInput.PadUp), Key.Up)]
    [InlineData(nameof(RawInput.PadDown), Key.Down)]
    [InlineData(nameof(RawInput.PadLeft), Key.Left)]
    [InlineData(nameof(RawInput.PadRight), Key.Right)]
    [InlineData(nameof(RawInput.PadConfirm), Key.Enter)]
    [InlineData(nameof(RawInput.PadBack), Key.Escape)]
    public void Gamepad_buttons_move_and_press_the_menu_focus_as_the_keys_do(string pad, Key key)
    {
        // Held as object so that SetValue writes into the same instance that is cast back below; a
        // struct passed directly would be boxed into a copy and the change lost.
        object raw = new RawInput();
        typeof(RawInput).GetField(pad)!.SetValue(raw, true);

        var s = InputMapper.Map((RawInput)raw, Vp);

        Assert.True(s.IsKeyHeld(key));
        // Comparing the whole mask, not just one bit, also proves that the button sets no second
        // key.
        Assert.Equal(1UL << (int)key, s.KeysHeld);
    }

    [Theory]
    [InlineData(true, false, 480f)]
    [InlineData(false, true, 1440f)]
    public void The_gamepad_holds_a_side_too(bool left, bool right, float x)
    {
        var s = InputMapper.Map(new RawInput { PadLeft = left, PadRight = right }, Vp);

        Assert.True(s.PointerHeld);
        Assert.Equal(x, s.PointerPosition.X);
    }

    [Fact]
    public void Both_sides_at_once_hold_nothing_and_the_mouse_button_wins_over_keys()
    {
        // Left comes from the pad and right from the keyboard, so the sides must be combined
        // across devices before they cancel.
        var both = new RawInput { PadLeft = true };
        both.Set(Key.Right, true);
        Assert.False(InputMapper.Map(both, Vp).PointerHeld);

        // The key alone would put the finger at 480; 1200 * 1.5 = 1800 shows that the mouse
        // decides.
        var mouse = new RawInput { MouseLeft = true, Mouse = new Vector2(1200, 700) };
        mouse.Set(Key.Left, true);
        var s = InputMapper.Map(mouse, Vp);
        Assert.True(s.PointerHeld);
        Assert.Equal(1800f, s.PointerPosition.X, 3);
    }

    [Fact]
    public void Without_a_press_the_pointer_still_follows_the_mouse_for_hover()
    {
        var s = InputMapper.Map(new RawInput { Mouse = new Vector2(320, 360) }, Vp);

        Assert.False(s.PointerHeld);
        Assert.Equal(new Vector2(480, 540), s.PointerPosition);
    }
}
