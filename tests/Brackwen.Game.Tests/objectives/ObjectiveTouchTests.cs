using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>
/// The objectives played in touch mode, where the mouse is one finger: every objective's buttons are
/// pressed where they show, raise what the desktop keys raise, and name no keys; at a generator the
/// touch controls under its buttons keep out of the way.
/// </summary>
public sealed class ObjectiveTouchTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Ravenmoor.MapName);

    public ObjectiveTouchTests()
    {
        TouchMode.forced = true;
        m.H.Frames(2);
    }

    public void Dispose()
    {
        TouchMode.forced = false;
        m.Dispose();
    }

    private static generator Generator(int n) => ObjectiveMatch.All<generator>().Single(g => g.GeneratorNumb == n && !g.IsCar);
    private static KeyPad GatePad => ObjectiveMatch.All<Safe>().Single(s => !s.IsCarKey).GetComponentInChildren<KeyPad>(true)!;

    /// <summary>A finger's tap on an on-screen button; what it pressed acts in the frame after.</summary>
    private void Tap(Rect button)
    {
        m.H.ClickAt(new Vector2(button.x + 30, button.y + 30));
        m.H.Frames(1);
    }

    private string UseCap => "[" + KeyBindings.KeyOf(DesktopControls.Use) + "]";

    [Fact]
    public void At_a_generator_the_wrench_and_the_pump_take_the_finger_and_nothing_of_the_touch_controls_under_them_acts()
    {
        m.StandBeside(Generator(1));
        Assert.True(generator.GuInput);
        var (w, h) = ObjectiveZone.HalfScreen;
        // The wrench lies in the refill zone of the touch controls: held there, the finger refills nothing.
        var wrench = ObjectiveZone.MainButtonRect();
        m.H.Input.MousePosition = new Vector2(wrench.x + 30, m.H.Host.World.Display.Height - wrench.y - 30);
        m.H.Input.Press(KeyCode.Mouse0);
        m.H.Frames(2);
        Assert.False(GameSettings.refillingAmmo);
        m.H.Input.Release(KeyCode.Mouse0);
        m.H.Frames(2);
        var game = Repair.Game;
        Assert.True(game.gameObject.activeSelf, "the wrench opens the repair game");
        float before = game.Bar1!.fillAmount;
        Tap(new Rect(w + 100, h - 100, 100, 100));
        Assert.True(game.Bar1.fillAmount > before + 0.04f, "the pump raised the lit bar");
        Assert.False(m.H.Draws(UseCap));
        Assert.Contains("Tap the pump", game.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Hint").text);
    }

    [Fact]
    public void At_a_keypad_the_tapped_keys_type_and_its_hint_speaks_of_tapping()
    {
        m.StandIn(GatePad);
        m.H.ClickCanvasButton("Key3");
        m.H.ClickCanvasButton("Key7");
        m.H.Frames(1);
        var safe = ObjectiveMatch.All<Safe>().Single(s => !s.IsCarKey);
        Assert.Equal("37", safe.input);
        Assert.True(m.H.Draws("Tap the buttons; too many digits clear it."));
    }

    [Fact]
    public void The_pickup_and_the_phone_take_a_tap_and_their_buttons_name_no_key()
    {
        var fuel = ObjectiveMatch.All<Pick>().Single(p => p.IsFuel);
        m.StandIn(fuel);
        Tap(ObjectiveZone.MainButtonRect());
        Assert.True(fuel.audios!.isPlaying, "the pickup button was pressed");
        Assert.False(m.H.Draws(UseCap));

        var phone = ObjectiveMatch.One<PhoneCall>();
        m.StandIn(phone);
        Assert.Equal("CALL", phone.CallButton!.GetComponentInChildren<Text>()!.text);
        m.H.ClickCanvasButton("CallButton");
        m.H.Frames(2);
        Assert.Same(phone.PhoneNoSignal, phone.PhoneSounds!.clip);
    }

    [Fact]
    public void Back_on_desktop_the_same_buttons_name_their_keys()
    {
        TouchMode.forced = false;
        m.StandBeside(Generator(0));
        Assert.True(m.H.Draws(UseCap));
        Assert.True(m.H.Draws("[" + KeyBindings.KeyOf(DesktopControls.Jump) + "]"));
        Assert.Contains("(" + KeyBindings.KeyOf(DesktopControls.Jump) + ")", Repair.Game.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Hint").text);
    }
}
