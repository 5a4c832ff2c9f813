/*
 * Checks the colour conversion and key bindings of GameSettings and the MaskedInt amount as plain
 * values, with no match or scene running.
 */
using Brackwen.Game;
using Xunit;

namespace Brackwen.Game.Tests.core;

public class GameSettingsTests
{
    /// <summary>
    /// Channels are rounded to the nearest byte, not cut off: 0.858 * 255 = 218.79 becomes 219, or
    /// DB, where cutting would give DA.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000")]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFF")]
    [InlineData(0.858f, 0.352f, 0.388f, 0.25f, "DB5A63")] // alpha is never written
    [InlineData(0f, 0f, 0f, 0f, "000000")]
    public void ColorToHex_writes_red_green_blue_as_upper_case_digits(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, GameSettings.ColorToHex(new Color(r, g, b, a)));
        var back = GameSettings.HexToColor(hex);
        Assert.Equal(1f, back.a);
        // Compared as digits, because a colour read back holds rounded channels and need not equal
        // the floats it came from.
        Assert.Equal(hex, GameSettings.ColorToHex(back));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZZ")]
    [InlineData("12")]
    public void HexToColor_reads_missing_or_bad_digits_as_zero(string hex)
    {
        var c = GameSettings.HexToColor(hex);
        Assert.Equal(1f, c.a);
        // Red is left out because "12" does fill the red pair; only green and blue are missing in
        // all three cases.
        Assert.True(c.g == 0f && c.b == 0f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(150)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_masked_amount_reads_back_plain_but_is_not_stored_plain(int plain)
    {
        var m = new MaskedInt(plain);
        Assert.Equal(plain, m.Value);
        m.Value += 0; // readers and writers see plain values
        Assert.Equal(plain, m.Value);
        Assert.NotEqual(plain, StoredBits(m));
    }

    [Fact]
    public void A_never_assigned_masked_amount_reads_zero_and_equals_an_assigned_zero()
    {
        // Array elements start as zero bits with no constructor run, while an assigned zero is
        // stored as something else. Both must read as 0 and compare equal, so equality cannot rest
        // on the stored bits.
        var amounts = new MaskedInt[2];
        Assert.Equal(0, amounts[0].Value);
        Assert.Equal(0, default(MaskedInt).Value);
        Assert.Equal(new MaskedInt(0), amounts[1]);
        amounts[0].Value += 5;
        Assert.Equal(5, amounts[0].Value);
    }

    /// <summary>
    /// Finds the private field by its name, so renaming "masked" breaks this helper.
    /// </summary>
    private static int StoredBits(MaskedInt m) =>
        (int)typeof(MaskedInt).GetField("masked", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m)!;

    [Fact]
    public void The_bindings_pair_seventeen_keys_with_their_names()
    {
        // Keys and names are paired by position only, so an entry added to one array needs its
        // partner at the same place in the other.
        Assert.Equal(17, GameSettings.playerKeys.Length);
        Assert.Equal(17, GameSettings.playerKeysNames.Length);
        Assert.Equal(KeyCode.LeftShift, GameSettings.playerKeys[Array.IndexOf(GameSettings.playerKeysNames, "Sprint/Slow Walk")]);
        Assert.Equal(KeyCode.B, GameSettings.playerKeys[Array.IndexOf(GameSettings.playerKeysNames, "Buy Menu")]);
    }
}
