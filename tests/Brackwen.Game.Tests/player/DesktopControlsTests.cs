/*
 * Feeds simulated keys and mouse movement to a DesktopControls component and checks the static
 * GameSettings fields it writes, the same ones the touch controls use. A test sets the input, runs
 * frames so that the component reads it, then looks at the fields. No player body is made, so a
 * raised request is not consumed behind the test's back. The cursor state decides much of the
 * result: while locked, the mouse looks and fires; freed by Escape, a menu or an objective, it
 * does not.
 */
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class DesktopControlsTests : PlayerWorld
{
    private readonly DesktopControls controls;

    public DesktopControlsTests()
    {
        controls = new GameObject("controls").AddComponent<DesktopControls>();
        Frames(1);
    }

    /// <summary>
    /// The key goes up after the frame, so the component sees the press in this frame and the
    /// release only in the next one.
    /// </summary>
    private void Tap(KeyCode k)
    {
        Input.Press(k);
        Frames(1);
        Input.Release(k);
    }

    [Theory]
    [InlineData(KeyCode.W, KeyCode.None, 0f, 1f)]
    [InlineData(KeyCode.S, KeyCode.None, 0f, -1f)]
    [InlineData(KeyCode.A, KeyCode.None, -1f, 0f)]
    [InlineData(KeyCode.D, KeyCode.W, 1f, 1f)]
    [InlineData(KeyCode.A, KeyCode.D, 0f, 0f)]
    public void Movement_keys_steer_like_the_stick_and_release_it_once(KeyCode key, KeyCode other, float x, float y)
    {
        Input.Press(key);
        if (other != KeyCode.None) Input.Press(other);
        Frames(1);
        Assert.Equal(new Vector2(x, y), GameSettings.moveDirection);

        // Letting go writes zero once. Were it written every frame, the touch stick's 0.4 set
        // below would be gone after the next one.
        Input.ReleaseAll();
        Frames(1);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);
        GameSettings.moveDirection = new Vector2(0.4f, 0); // a touch stick now owns it
        Frames(1);
        Assert.Equal(new Vector2(0.4f, 0), GameSettings.moveDirection);
    }

    [Fact]
    public void Each_binding_raises_the_request_the_touch_controls_raise()
    {
        Tap(GameSettings.playerKeys[DesktopControls.Jump]);
        Assert.True(GameSettings.mobileJumping);
        Tap(GameSettings.playerKeys[DesktopControls.Crouch]);
        Assert.True(GameSettings.mobileCrouching);
        Tap(GameSettings.playerKeys[DesktopControls.Reload]);
        Assert.True(GameSettings.mobileReloading);
        Tap(GameSettings.playerKeys[DesktopControls.Aim]);
        Assert.True(GameSettings.mobileAiming);
        // The digit is not the index: 2 gives 2, but 1 gives 3 and 3 gives 1.
        Tap(KeyCode.Alpha2);
        Assert.Equal(2, GameSettings.switchWeaponIndex);
        Tap(KeyCode.Alpha1);
        Assert.Equal(3, GameSettings.switchWeaponIndex);
        Tap(KeyCode.Alpha3);
        Assert.Equal(1, GameSettings.switchWeaponIndex);
    }

    [Fact]
    public void Fire_is_raised_on_press_and_lowered_on_release()
    {
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Assert.True(GameSettings.mobileFiring);
        GameSettings.mobileFiring = false; // a single-shot weapon consumed it
        Frames(3);
        Assert.False(GameSettings.mobileFiring); // held, but no new press: one shot per click
        Input.Release(KeyCode.Mouse0);
        Frames(1);
        // The test does not consume this second press, so it is the release that has to lower the
        // flag.
        Input.Press(KeyCode.Mouse0);
        Frames(3);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
        Assert.False(GameSettings.mobileFiring);
    }

    [Fact]
    public void The_mouse_looks_while_the_cursor_is_locked_and_escape_frees_it_until_a_click()
    {
        Input.MoveMouse(new Vector2(30, -10));
        Frames(1);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);
        // Mouse movement is scaled by 0.1, so (30, -10) becomes (3, -1); a frame without movement
        // then puts the look back to zero.
        Assert.Equal(new Vector2(3f, -1f), GameSettings.lookDirection);
        Frames(1);
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection);

        Tap(KeyCode.Escape);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Input.MoveMouse(new Vector2(30, 0));
        // With the cursor freed by Escape, walking stops as well as looking, unlike at an
        // objective.
        Input.Press(KeyCode.W);
        Frames(1);
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection);
        Assert.Equal(Vector2.Zero, GameSettings.moveDirection);

        Tap(KeyCode.Mouse0);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(GameSettings.mobileFiring); // the click that locks does not fire
    }

    [Fact]
    public void A_still_mouse_lets_go_of_the_look_once_so_touch_look_takes_effect()
    {
        Input.MoveMouse(new Vector2(20, 0));
        Frames(1);
        Assert.Equal(new Vector2(2f, 0f), GameSettings.lookDirection);
        Frames(1);
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection);

        // The zero was already written in the frame before, so three more still frames must leave
        // the touch value alone. A later mouse move replaces both axes instead of adding to them:
        // (0, 1), not (0.5, 0.75).
        GameSettings.lookDirection = new Vector2(0.5f, -0.25f); // the touch look pad drags
        Frames(3);
        Assert.Equal(new Vector2(0.5f, -0.25f), GameSettings.lookDirection);

        Input.MoveMouse(new Vector2(0, 10));
        Frames(1);
        Assert.Equal(new Vector2(0f, 1f), GameSettings.lookDirection);
    }

    /// <summary>Stands at an objective whose buttons show, as its zone says from its per-frame step.</summary>
    private sealed class AtObjective : Behaviour
    {
        /// <summary>
        /// The hold has to be renewed each frame; once this object is destroyed the calls stop and
        /// the cursor locks again within three frames.
        /// </summary>
        protected override void Update() => ObjectiveZone.Hold();
    }

    [Fact]
    public void At_an_objective_the_cursor_is_free_for_its_buttons_the_player_still_walks_and_the_keys_press_and_type_on_it()
    {
        var at = new GameObject("at objective").AddComponent<AtObjective>();
        Frames(2);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Input.MoveMouse(new Vector2(30, 0));
        Input.Press(KeyCode.W);
        Frames(1);
        Assert.Equal(new Vector2(0f, 1f), GameSettings.moveDirection);
        Assert.Equal(Vector2.Zero, GameSettings.lookDirection); // the mouse is for the buttons
        Input.ReleaseAll();
        Tap(GameSettings.playerKeys[DesktopControls.Use]);
        Assert.True(GameSettings.mobileUse);
        Tap(GameSettings.playerKeys[DesktopControls.Jump]);
        Assert.True(GameSettings.mobileFixing); // the pump of a generator's repair game
        Assert.False(GameSettings.mobileJumping);
        Tap(KeyCode.Alpha2);
        Assert.Equal(2, GameSettings.mobileKeypadDigit);
        Tap(KeyCode.Keypad7);
        Assert.Equal(7, GameSettings.mobileKeypadDigit);
        // Index 1 is the value from before the digits: as a weapon key, Alpha2 would have set 2.
        Assert.Equal(1, GameSettings.switchWeaponIndex); // the digits type, they do not switch weapons
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Assert.False(GameSettings.mobileFiring); // a click on a button does not fire
        Input.ReleaseAll();

        EngineObject.Destroy(at.gameObject);
        Frames(3);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void An_open_menu_frees_the_cursor_and_takes_no_requests()
    {
        GameSettings.menuOpened = true;
        Tap(GameSettings.playerKeys[DesktopControls.Jump]);
        Assert.False(GameSettings.mobileJumping);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // Closing the menu locks the cursor by itself; after Escape a click is needed.
        GameSettings.menuOpened = false;
        Frames(1);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void Rebound_or_broken_bindings_are_read_safely()
    {
        var saved = GameSettings.playerKeys;
        try
        {
            // A copy, so the rebinding below does not write into the saved array, which the
            // finally block puts back for the other tests.
            GameSettings.playerKeys = [.. saved];
            GameSettings.playerKeys[DesktopControls.Jump] = KeyCode.J;
            GameSettings.playerKeys[DesktopControls.Crouch] = (KeyCode)9999;
            Tap(KeyCode.J);
            Assert.True(GameSettings.mobileJumping);
            // With a single entry, higher indexes are out of range; the frame must still run and
            // Held must answer false instead of throwing.
            GameSettings.playerKeys = [KeyCode.Mouse0];
            Tap(KeyCode.Space);
            Assert.False(DesktopControls.Held(DesktopControls.Sprint));
        }
        finally { GameSettings.playerKeys = saved; }
    }
}
