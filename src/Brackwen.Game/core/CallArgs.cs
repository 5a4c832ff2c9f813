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
