namespace Brackwen.Game;

/// <summary>The killer pick: an index into the sorted user ids, and the user id the master chose.</summary>
public readonly record struct KillerPick(int Index, string UserId) : ICallArgs<KillerPick>
{
    public void Write(ref CallWriter w)
    {
        w.Int(Index);
        w.Text(UserId);
    }

    public static KillerPick Read(ref CallReader r) => new(r.Int("player_number"), r.Text("userId"));
}

/// <summary>Seconds left of the waiting countdown.</summary>
public readonly record struct Countdown(int Seconds) : ICallArgs<Countdown>
{
    public void Write(ref CallWriter w) => w.Int(Seconds);
    public static Countdown Read(ref CallReader r) => new(r.Int("number"));
}

/// <summary>A line of the activity feed: three texts, and the teams whose colours the outer two take.</summary>
public readonly record struct ActivityLine(string Left, string Middle, string Right, int LeftColour, int RightColour) : ICallArgs<ActivityLine>
{
    public void Write(ref CallWriter w)
    {
        w.Text(Left);
        w.Text(Middle);
        w.Text(Right);
        w.Int(LeftColour);
        w.Int(RightColour);
    }

    public static ActivityLine Read(ref CallReader r) =>
        new(r.Text("leftText"), r.Text("middleText"), r.Text("rightText"), r.Int("leftColorRef"), r.Int("rightColorRef"));
}

/// <summary>A death the master decided: the actor credited with the kill.</summary>
public readonly record struct Kill(int Killer) : ICallArgs<Kill>
{
    public void Write(ref CallWriter w) => w.Int(Killer);
    public static Kill Read(ref CallReader r) => new(r.Int("killerID"));
}

/// <summary>
/// The main code's placement: three spot indices and three digits, in order. A map with fewer spots
/// places fewer signs, and the code is as long as the signs placed: the missing entries are -1.
/// </summary>
public readonly record struct CodePlacement(int Spot1, int Spot2, int Spot3, int Digit1, int Digit2, int Digit3) : ICallArgs<CodePlacement>
{
    public void Write(ref CallWriter w)
    {
        w.Int(Spot1);
        w.Int(Spot2);
        w.Int(Spot3);
        w.Int(Digit1);
        w.Int(Digit2);
        w.Int(Digit3);
    }

    public static CodePlacement Read(ref CallReader r)
    {
        var p = new CodePlacement(r.Int("rendtrasform1"), r.Int("rendtrasform2"), r.Int("rendtrasform3"), r.Int("rend1"), r.Int("rend2"), r.Int("rend3"));
        Placement.Check(ref r, [p.Spot1, p.Spot2, p.Spot3], [p.Digit1, p.Digit2, p.Digit3]);
        return p;
    }

    public int[] Spots => [Spot1, Spot2, Spot3];
    public int[] Digits => [Digit1, Digit2, Digit3];
}

/// <summary>The car code's placement: two spot indices and two digits; missing entries are -1.</summary>
public readonly record struct CarCodePlacement(int Spot1, int Spot2, int Digit1, int Digit2) : ICallArgs<CarCodePlacement>
{
    public void Write(ref CallWriter w)
    {
        w.Int(Spot1);
        w.Int(Spot2);
        w.Int(Digit1);
        w.Int(Digit2);
    }

    public static CarCodePlacement Read(ref CallReader r)
    {
        var p = new CarCodePlacement(r.Int("rendtrasform1"), r.Int("rendtrasform2"), r.Int("ren1"), r.Int("rend2"));
        Placement.Check(ref r, [p.Spot1, p.Spot2], [p.Digit1, p.Digit2]);
        return p;
    }

    public int[] Spots => [Spot1, Spot2];
    public int[] Digits => [Digit1, Digit2];
}

/// <summary>The fuel can's spot: an index into its group; -1 places none.</summary>
public readonly record struct FuelPlacement(int Spot) : ICallArgs<FuelPlacement>
{
    public void Write(ref CallWriter w) => w.Int(Spot);

    public static FuelPlacement Read(ref CallReader r)
    {
        var p = new FuelPlacement(r.Int("rend1"));
        Placement.Check(ref r, [p.Spot], []);
        return p;
    }
}

/// <summary>The three money pickups' spots: indices into their group; -1 places none there.</summary>
public readonly record struct MoneyPlacement(int Spot1, int Spot2, int Spot3) : ICallArgs<MoneyPlacement>
{
    public void Write(ref CallWriter w)
    {
        w.Int(Spot1);
        w.Int(Spot2);
        w.Int(Spot3);
    }

    public static MoneyPlacement Read(ref CallReader r)
    {
        var p = new MoneyPlacement(r.Int("rend1"), r.Int("rend2"), r.Int("rend3"));
        Placement.Check(ref r, [p.Spot1, p.Spot2, p.Spot3], []);
        return p;
    }

    public int[] Spots => [Spot1, Spot2, Spot3];
}

internal static class Placement
{
    /// <summary>Spots are -1 or an index, each used once; digits are -1 or 0..9 without repeats, and a spot has a digit exactly when it is placed.</summary>
    public static void Check(ref CallReader r, int[] spots, int[] digits)
    {
        for (int i = 0; i < spots.Length; i++)
        {
            if (spots[i] < -1) r.Reject($"spot {spots[i]} is not an index");
            else if (spots[i] >= 0 && Array.IndexOf(spots, spots[i]) != i) r.Reject($"spot {spots[i]} is drawn twice");
        }
        for (int i = 0; i < digits.Length; i++)
        {
            if (digits[i] is < -1 or > 9) r.Reject($"{digits[i]} is not a digit");
            else if (digits[i] >= 0 && Array.IndexOf(digits, digits[i]) != i) r.Reject($"digit {digits[i]} is drawn twice");
            else if ((digits[i] < 0) != (spots[i] < 0)) r.Reject("a digit goes with its spot");
        }
    }
}

/// <summary>
/// A chat line: the sender's name and team as its client gives them (the receivers take both from the
/// room's record of the sender instead), the text, and whether only the sender's team is meant.
/// </summary>
public readonly record struct ChatLine(string SenderName, string Text, int SenderTeam, bool IsTeamChat) : ICallArgs<ChatLine>
{
    public void Write(ref CallWriter w)
    {
        w.Text(SenderName);
        w.Text(Text);
        w.Int(SenderTeam);
        w.Bool(IsTeamChat);
    }

    public static ChatLine Read(ref CallReader r) => new(r.Text("senderName"), r.Text("text"), r.Int("senderTeam"), r.Bool("isTeamChat"));
}
