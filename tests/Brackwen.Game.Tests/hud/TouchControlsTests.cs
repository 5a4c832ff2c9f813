/*
 * Feeds scripted finger events to the HUD and checks what it writes into GameSettings for
 * movement, looking and button requests, and which finger holds which control. HudWorld's
 * constructor builds the world and the HUD, then the constructor here forces touch mode, so a test
 * starts with the controls ready. Finger and Fingers queue their events and run one frame of 0.02
 * simulated seconds, so the assertions read the state that frame left behind. Touch ids tie the
 * steps together: the id that begins on a control holds it, wherever it moves, until that id ends.
 */
using Xunit;

namespace Brackwen.Game.Tests.hud;

/// <summary>Synthetic fingers on the touch controls of a 1920 × 1080 screen, in touch mode.</summary>
public sealed class TouchControlsTests : HudWorld
{
    // The stick's knob rests at (130, 102); a finger 20 right and 18 up of its corner holds it there.
    private const float StickX = 150f, StickY = 120f;
    // The upper-left 70 × 70 pixels of each button's background take touches (bottom-left origin).
    private static readonly Vector2 Fire = new(1740, 180), Jump = new(1740, 280), Switch = new(1690, 230), Crouch = new(1790, 230);
    private static readonly Vector2 Aim = new(1580, 300), Reload = new(1580, 180);

    /// <summary>
    /// The base constructor has already reset the shared settings and created the HUD. The frame
    /// lets the HUD take up touch mode before the first finger lands.
    /// </summary>
    public TouchControlsTests()
    {
        TouchMode.forced = true;
        Frames(1);
    }

    private static Touch T(int id, TouchPhase phase, float x, float y) => new(id, phase, new Vector2(x, y));

    /// <summary>
    /// The share is the offset divided by 75 on each axis: 30 / 75 = 0.4, while 150 / 75 = 2 is
    /// clamped to 1. The row (-30, 150) gives (-0.4, 1), so the axes are clamped separately and not
    /// by the vector's length. Offsets of 18 and 18.5 would give about 0.24, but they fall inside
    /// the dead zone.
    /// </summary>
    [Theory]
    [InlineData(18f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, 0.4f, 0f)]
    [InlineData(150f, 0f, 1f, 0f)]
    [InlineData(-30f, 150f, -0.4f, 1f)]
    [InlineData(0f, -18.5f, 0f, 0f)]
    public void The_stick_gives_nothing_inside_its_dead_zone_and_a_clamped_share_of_75_pixels_beyond(float dx, float dy, float x, float y)
    {
        Finger(1, TouchPhase.Began, StickX, StickY);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);
        Finger(1, TouchPhase.Moved, StickX + dx, StickY + dy);
        Assert.Equal(x, GameSettings.moveDirection.X, 5);
        Assert.Equal(y, GameSettings.moveDirection.Y, 5);
        // The knob follows the finger without bound.
        Assert.Equal(new Vector3(130 + dx, 102 + dy, 0), Hud.moveTouch.mainButton!.transform.position);
    }

    [Fact]
    public void Two_fingers_move_and_look_at_once_and_a_third_on_the_held_stick_is_ignored()
    {
        Fingers(T(1, TouchPhase.Began, StickX, StickY), T(2, TouchPhase.Began, 1300, 500));
        // Finger 3 lands 5 pixels from where finger 1 took the stick, yet touchID stays 1. The
        // look finger moved 11 pixels and yields 2, which is 5.5 pixels per unit.
        Fingers(T(1, TouchPhase.Moved, StickX + 50, StickY), T(2, TouchPhase.Moved, 1311, 500), T(3, TouchPhase.Began, StickX + 5, StickY + 5));
        Assert.Equal(50f / 75f, GameSettings.moveDirection.X, 5);
        Assert.Equal(new Vector2(2f, 0f), GameSettings.lookDirection);
        Assert.Equal(1, Hud.moveTouch.touchID);

        // The stick reports a position and the look area a movement, so resting fingers keep 50 /
        // 75 on the one and drop to zero on the other. Finger 3's offset of 100 would clamp to 1
        // if the stick obeyed it.
        Fingers(T(1, TouchPhase.Stationary, StickX + 50, StickY), T(2, TouchPhase.Stationary, 1311, 500), T(3, TouchPhase.Moved, StickX + 100, StickY));
        Assert.Equal(50f / 75f, GameSettings.moveDirection.X, 5);
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection); // the look finger rested

        // Finger 1 sends no event in this frame and still keeps the stick: silence is not a
        // release, and neither is the end of another finger.
        Fingers(T(3, TouchPhase.Ended, StickX + 100, StickY));
        Assert.True(Hud.moveTouch.isActive);
    }

    [Fact]
    public void A_finger_that_wanders_off_its_control_still_lets_it_go_where_it_leaves_the_screen()
    {
        Finger(1, TouchPhase.Began, StickX, StickY);
        // The finger is now 750 pixels right and 480 up of where it began, so both axes clamp to
        // 1.
        Finger(1, TouchPhase.Moved, 900, 600);
        Assert.Equal(new Vector2(1, 1), GameSettings.moveDirection);
        // The finger lifts in the right half, where a new touch would start looking. The stick has
        // to recognise it by id, and the look area must not take it over.
        Finger(1, TouchPhase.Ended, 1500, 800);
        Assert.False(Hud.moveTouch.isActive);
        Assert.Equal(-1, Hud.moveTouch.touchID);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);
        Assert.Equal(new Vector3(130, 102, 0), Hud.moveTouch.mainButton!.transform.position);
        Assert.False(Hud.fpsLookTouch.isActive);
    }

    [Fact]
    public void A_touch_on_fire_also_looks_so_dragging_it_turns_while_firing_until_it_lifts()
    {
        Finger(4, TouchPhase.Began, Fire.X, Fire.Y);
        Assert.True(GameSettings.mobileFiring);
        Assert.True(Hud.fpsLookTouch.isActive);
        // The drag of (-22, 11) divided by 5.5 gives (-4, 2). At x 1718 the finger is already left
        // of the button, and firing goes on because the hold follows the id and not the position.
        Finger(4, TouchPhase.Moved, Fire.X - 22, Fire.Y + 11);
        Assert.Equal(new Vector2(-4f, 2f), GameSettings.lookDirection);
        Assert.True(GameSettings.mobileFiring);
        Finger(4, TouchPhase.Ended, Fire.X - 22, Fire.Y + 11);
        Assert.False(GameSettings.mobileFiring);
        Assert.False(Hud.fireButton.isActive);
    }

    /// <summary>
    /// Five fingers go down and stay down, so no request may cancel another. The weapon index goes
    /// from 1 to 2 on the touch, and the one-pixel move of the same finger must not advance it
    /// again.
    /// </summary>
    [Fact]
    public void Each_button_raises_its_request_once_per_touch()
    {
        Finger(1, TouchPhase.Began, Jump.X, Jump.Y);
        Assert.True(GameSettings.mobileJumping);
        Finger(2, TouchPhase.Began, Crouch.X, Crouch.Y);
        Assert.True(GameSettings.mobileCrouching);
        Finger(3, TouchPhase.Began, Switch.X, Switch.Y);
        Assert.Equal(2, GameSettings.switchWeaponIndex);
        Finger(3, TouchPhase.Moved, Switch.X + 1, Switch.Y);
        Assert.Equal(2, GameSettings.switchWeaponIndex);
        Finger(5, TouchPhase.Began, Aim.X, Aim.Y);
        Assert.True(GameSettings.mobileAiming);
        Finger(6, TouchPhase.Began, Reload.X, Reload.Y);
        Assert.True(GameSettings.mobileReloading);
        Assert.False(GameSettings.mobileFiring);
    }

    [Theory]
    [InlineData(1810f, 180f)] // the right 30 pixels of the fire button
    [InlineData(1740f, 115f)] // its lower 30 pixels
    [InlineData(1740f, 100f)]
    [InlineData(1724f, 180f)] // just left of it
    public void The_right_and_lower_strips_of_a_button_and_its_surroundings_do_not_press_it(float x, float y)
    {
        Finger(1, TouchPhase.Began, x, y);
        Assert.False(GameSettings.mobileFiring);
        Assert.False(Hud.fireButton.isActive);
    }

    [Fact]
    public void Where_two_buttons_meet_a_touch_presses_only_the_first_and_the_look_area_starts_right_of_the_middle()
    {
        Finger(1, TouchPhase.Began, 1735, 240); // inside both the jump and the switch-weapon areas
        Assert.True(GameSettings.mobileJumping);
        // The index still has its starting value; had the switch button taken the touch as well,
        // it would be 2.
        Assert.Equal(1, GameSettings.switchWeaponIndex);
        Finger(1, TouchPhase.Ended, 1735, 240);

        Finger(2, TouchPhase.Began, 960, 500); // the screen's middle belongs to the left half
        Assert.False(Hud.fpsLookTouch.isActive);
        Finger(3, TouchPhase.Began, 961, 500);
        Assert.True(Hud.fpsLookTouch.isActive);
        Assert.Equal(3, Hud.fpsLookTouch.touchID);
    }

    [Fact]
    public void Touches_of_a_finger_that_never_began_change_nothing()
    {
        Finger(1, TouchPhase.Began, Fire.X, Fire.Y);
        Finger(2, TouchPhase.Began, StickX, StickY);
        // Finger 9 never began, and -1 is also what an idle control and refillAmmoTapID hold for
        // no finger, so comparing ids alone could match it by accident. The first event lies 100
        // pixels right of the stick's finger, and the direction must still be zero.
        Fingers(T(9, TouchPhase.Moved, StickX + 100, StickY), T(-1, TouchPhase.Ended, Fire.X, Fire.Y), T(9, TouchPhase.Canceled, 5, 5));
        Assert.True(GameSettings.mobileFiring);
        Assert.True(Hud.moveTouch.isActive);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);
        Assert.Equal(-1, Hud.refillAmmoTapID);
    }

    [Fact]
    public void A_quick_sideways_swipe_keeps_the_view_turning_after_the_finger_lifts_and_a_slow_one_stops_it()
    {
        // Ten pixels a frame. The turning must fade and not stop at once, so it is read after 10
        // frames and again after 600, which is 12 simulated seconds, when it has to be exactly
        // zero.
        Swipe(frames: 5, pixels: 50); // 0.1 s
        Assert.True(GameSettings.lookDirection.X > 1.9f);
        float first = GameSettings.lookDirection.X;
        Frames(10);
        Assert.InRange(GameSettings.lookDirection.X, 0.01f, first);
        Frames(600);
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection);

        // The same distance at a third of the speed, about 3.3 pixels a frame. The lift must leave
        // no turning and clear the timer and start point, so that nothing carries over to the next
        // swipe.
        Swipe(frames: 15, pixels: 50); // 0.3 s
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection);
        Assert.Equal(0f, Hud.keepRotatingTime);
        Assert.Equal(Vector2.Zero, Hud.initialTouchPos);
    }

    /// <summary>
    /// Starts at x 1200, in the right half, so that the look area takes the finger, and spreads the
    /// distance evenly over the frames. Began and Ended add a frame each without moving it.
    /// </summary>
    private void Swipe(int frames, float pixels)
    {
        float x = 1200f;
        Finger(7, TouchPhase.Began, x, 600);
        for (int i = 0; i < frames; i++) Finger(7, TouchPhase.Moved, x += pixels / frames, 600);
        Finger(7, TouchPhase.Ended, x, 600);
    }

    [Fact]
    public void The_refill_zone_is_the_middle_column_above_the_lowest_140_pixels_and_only_while_no_menu_is_open()
    {
        Finger(1, TouchPhase.Began, 960, 500);
        Assert.True(GameSettings.refillingAmmo);
        Assert.Equal(1, Hud.refillAmmoTapID);
        // The lift lies outside the zone, so the refill has to end by the finger's id and not by
        // its position.
        Finger(1, TouchPhase.Ended, 400, 100);
        Assert.False(GameSettings.refillingAmmo);

        Finger(2, TouchPhase.Began, 960, 120);
        // x 1061 is 101 pixels right of the middle and outside the column, while finger 2 at y 120
        // was below the limit of 140.
        Finger(3, TouchPhase.Began, 1061, 500);
        Assert.False(GameSettings.refillingAmmo);
        GameSettings.menuOpened = true;
        Finger(4, TouchPhase.Began, 960, 500);
        Assert.False(GameSettings.refillingAmmo);
    }

    [Fact]
    public void Hiding_the_hud_lets_go_of_every_control_and_stops_firing_and_refilling()
    {
        Fingers(T(1, TouchPhase.Began, Fire.X, Fire.Y), T(2, TouchPhase.Began, StickX, StickY), T(3, TouchPhase.Began, 960, 500));
        Assert.True(GameSettings.mobileFiring && GameSettings.refillingAmmo);
        RoomUI.Show(false);
        Frames(1);
        Assert.False(GameSettings.mobileFiring);
        Assert.False(GameSettings.refillingAmmo);
        Assert.False(Hud.moveTouch.isActive || Hud.fpsLookTouch.isActive || Hud.fireButton.isActive);
        // MobileButtonsCheck measures y from the top, hence 1080 - 180 = 900. The direct call
        // shows that the check itself refuses a press while the HUD is hidden.
        Hud.MobileButtonsCheck(Fire.X, Height - Fire.Y, 5);
        Assert.False(GameSettings.mobileFiring);

        RoomUI.Show(true);
        // Finger 1 never lifted, but hiding the HUD ended its hold, so a move alone must not start
        // firing again.
        Finger(1, TouchPhase.Moved, Fire.X, Fire.Y + 5);
        Assert.False(GameSettings.mobileFiring);
    }

    [Fact]
    public void A_screen_that_changes_size_mid_touch_keeps_the_held_controls_and_moves_the_buttons_with_its_right_edge()
    {
        Fingers(T(1, TouchPhase.Began, StickX, StickY), T(2, TouchPhase.Began, Fire.X, Fire.Y));
        Resize(1280, 720);
        // The finger on the fire button is silent in the first frame after the resize, and firing
        // must survive that.
        Fingers(T(1, TouchPhase.Moved, StickX + 30, StickY));
        Assert.Equal(0.4f, GameSettings.moveDirection.X, 5);
        Assert.True(GameSettings.mobileFiring);
        Fingers(T(1, TouchPhase.Ended, StickX + 30, StickY), T(2, TouchPhase.Ended, Fire.X, Fire.Y));
        Assert.False(GameSettings.mobileFiring);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);

        // The button keeps its distance from the right edge: 1920 - 1740 = 180, and 1280 - 180 =
        // 1100, which is 1740 - 640. Its height above the bottom edge does not change.
        Finger(3, TouchPhase.Began, Fire.X - 640, Fire.Y);
        Assert.True(GameSettings.mobileFiring);
    }

    /// <summary>
    /// Press, pointer movement and release play the parts of Began, Moved and Ended under the id
    /// MouseFinger. A frame follows each step so that the HUD sees it before the next.
    /// </summary>
    [Fact]
    public void In_touch_mode_the_mouse_is_one_finger()
    {
        Input.MousePosition = new Vector2(StickX, StickY);
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Assert.True(Hud.moveTouch.isActive);
        Assert.Equal(TouchReader.MouseFinger, Hud.moveTouch.touchID);
        Input.MousePosition = new Vector2(StickX + 30, StickY);
        Frames(1);
        Assert.Equal(0.4f, GameSettings.moveDirection.X, 5);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
        Assert.False(Hud.moveTouch.isActive);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);
    }

    [Fact]
    public void Outside_touch_mode_the_controls_are_hidden_and_leave_the_keyboards_values_alone_until_the_device_reports_a_touch()
    {
        TouchMode.forced = false;
        Frames(1);
        Assert.False(Hud.fireButton.background!.gameObject.activeSelf);
        Assert.False(Hud.moveTouch.backgroundCircle!.gameObject.activeSelf);
        // These values take the place of keyboard input. The HUD must not overwrite them, even
        // with the mouse held down where the stick would be.
        GameSettings.moveDirection = new Vector2(1, 0);
        GameSettings.lookDirection = new Vector2(0.3f, 0);
        Input.MousePosition = new Vector2(StickX, StickY);
        Input.Press(KeyCode.Mouse0);
        Frames(2);
        Assert.False(Hud.moveTouch.isActive);
        Assert.Equal(new Vector2(1, 0), GameSettings.moveDirection);
        Assert.Equal(new Vector2(0.3f, 0), GameSettings.lookDirection);
        Input.Release(KeyCode.Mouse0);

        // A single touch has to switch the mode on, take the stick and show the buttons, all
        // within its own frame.
        Finger(1, TouchPhase.Began, StickX, StickY);
        Assert.True(TouchMode.Active);
        Assert.True(Hud.moveTouch.isActive);
        Assert.True(Hud.fireButton.background!.gameObject.activeSelf);
    }
}
