using System.Collections;
using System.Globalization;

namespace Brackwen.Game;

public partial class RoomController
{
    // Cash: held masked so the plain amount is not in memory.
    public MaskedInt totalCash;
    public string scoreToAddTmp = "+ 100";
    public Color addingColor = new(0f, 1f, 0f, 0.75f);
    public Color substractingColor = new(1f, 0.71f, 0.109f, 0.75f);
    public Color currentAddingCashColor;
    public Color currentTotalCashColor;
    public Color addingColorFadeTo = new(0f, 0f, 0f, 0f);
    public bool addingKillCash;
    public int timeToPurchase;
    /// <summary>Played for ammunition and for a weapon; the synthesised sounds unless the template gives others.</summary>
    public AudioClip? buySound;
    public AudioClip? cashRegisterSound;

    // Hit indicator: opacities 0..1 of the red screen and the four side flashes.
    public float redScreenFade;
    public float hitTopFade;
    public float hitBottomFade;
    public float hitLeftFade;
    public float hitRightFade;
    public bool doingHitDetector;

    /// <summary>The activity feed, oldest first.</summary>
    public List<ActionReport> actionReports = new();

    /// <summary>The weapon shop's price for a slot type (1 primary, 2 secondary, 3 special); -1 when unknown. The shop on this object puts its own here.</summary>
    public Func<int, int> GetWeaponCost = _ => -1;

    public const int HeadKillCash = 150;
    public const int WinnerCash = 500;
    public const int KillCash = 100;
    public const int AmmoPrice = 100;
    private const int PurchaseSeconds = 15;
    private const float WinnerCashDelay = 0.35f;

    private void ResetCash()
    {
        totalCash = 0;
        timeToPurchase = 0;
        currentAddingCashColor = addingColorFadeTo;
        currentTotalCashColor = GameSettings.HUDColor;
    }

    private void ResetHitDetector()
    {
        redScreenFade = hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 0f;
    }

    public int GetCash() => totalCash.Value;

    /// <summary>Kill cash by body part: head 150, winner (-1) 500, torso or limbs 100; below -1 nothing.</summary>
    public void AddKillCash(int bodyPart)
    {
        int amount = bodyPart switch
        {
            0 => HeadKillCash,
            -1 => WinnerCash,
            > -1 => KillCash,
            _ => 0,
        };
        if (amount == 0) return;
        Gain(amount);
    }

    /// <summary>Pays for ammunition (type -1, 100) or a weapon of a slot type; nothing when it cannot be paid, so the cash never goes below 0.</summary>
    public void SubstractCash(int type)
    {
        scoreToAddTmp = "";
        int price = type == -1 ? AmmoPrice : GetWeaponCost(type);
        if (price >= 0 && price <= GetCash())
        {
            totalCash = GetCash() - price;
            scoreToAddTmp = price.ToString(CultureInfo.InvariantCulture);
            PlayPayment(type == -1 ? buySound : cashRegisterSound);
        }
        SetCashColours(substractingColor);
    }

    private void PlayPayment(AudioClip? sound)
    {
        if (!audioSource) return;
        audioSource!.Stop();
        audioSource.clip = sound;
        audioSource.Play();
    }

    /// <summary>A money pick-up.</summary>
    public void coins(int coin) => Gain(coin);

    private void Gain(int amount)
    {
        totalCash = GetCash() + amount;
        scoreToAddTmp = amount.ToString(CultureInfo.InvariantCulture);
        SetCashColours(addingColor);
    }

    private void SetCashColours(Color c)
    {
        currentAddingCashColor = c;
        currentTotalCashColor = c;
        if (!addingKillCash) StartCoroutine(CashColourAnimation());
    }

    private IEnumerator CashColourAnimation()
    {
        addingKillCash = true;
        addingColorFadeTo = currentAddingCashColor.WithAlpha(0f);
        yield return null;
        while (MathF.Abs(Length(GameSettings.HUDColor) - Length(currentTotalCashColor)) > 0.01f)
        {
            float f = Time.deltaTime * 0.5f;
            currentTotalCashColor = Color.Lerp(currentTotalCashColor, GameSettings.HUDColor, f);
            currentAddingCashColor = Color.Lerp(currentAddingCashColor, addingColorFadeTo, f);
            yield return null;
        }
        currentAddingCashColor = addingColorFadeTo;
        currentTotalCashColor = GameSettings.HUDColor;
        addingKillCash = false;
    }

    private static float Length(Color c) => MathF.Sqrt(c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a);

    private IEnumerator AddCashDelayed()
    {
        yield return new WaitForSeconds(WinnerCashDelay);
        AddKillCash(-1);
    }

    /// <summary>The purchase hint after a spawn: 15 seconds, lowered at once and then each second.</summary>
    private static readonly WaitForSeconds PurchaseTick = new(1f);

    private IEnumerator PurchaseTimer()
    {
        timeToPurchase = PurchaseSeconds;
        while (timeToPurchase > 0)
        {
            timeToPurchase--;
            if (timeToPurchase == 0) yield break;
            yield return PurchaseTick;
        }
    }

    /// <summary>Lights the hit indicator on the victim's own client: 1 top, 2 bottom, 3 left, 4 right, else all.</summary>
    public void DoHitDetector(int direction)
    {
        switch (direction)
        {
            case 1: hitTopFade = 1f; break;
            case 2: hitBottomFade = 1f; break;
            case 3: hitLeftFade = 1f; break;
            case 4: hitRightFade = 1f; break;
            default: hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 1f; break;
        }
        redScreenFade = 1f;
        if (!doingHitDetector) StartCoroutine(HitFade());
    }

    private IEnumerator HitFade()
    {
        doingHitDetector = true;
        yield return null;
        while (redScreenFade > 0.01f)
        {
            float f = Time.deltaTime * 5f;
            redScreenFade = Mathf.Lerp(redScreenFade, 0f, f);
            hitTopFade = Mathf.Lerp(hitTopFade, 0f, f);
            hitBottomFade = Mathf.Lerp(hitBottomFade, 0f, f);
            hitLeftFade = Mathf.Lerp(hitLeftFade, 0f, f);
            hitRightFade = Mathf.Lerp(hitRightFade, 0f, f);
            yield return null;
        }
        ResetHitDetector();
        doingHitDetector = false;
    }

    /// <summary>
    /// Adds a feed line (remote call, or direct for lines that stay on this client). The texts come from
    /// other players (their names among them), so any tags in them are taken out before the feed colours them.
    /// </summary>
    [RemoteCall]
    public void PostActivityRemote(ActivityLine line)
    {
        actionReports.Add(new ActionReport
        {
            leftText = RichText.RemoveTags(line.Left),
            middleText = RichText.RemoveTags(line.Middle),
            rightText = RichText.RemoveTags(line.Right),
            leftTextColor = TeamColour(line.LeftColour),
            rightTextColor = TeamColour(line.RightColour),
        });
        while (actionReports.Count > Math.Max(0, GameSettings.actionReportsLimit)) actionReports.RemoveAt(0);
        GameSettings.updateActionReports = true;
    }

    private static Color TeamColour(int team) => team switch
    {
        Teams.A => GameSettings.teamAColor,
        Teams.B => GameSettings.teamBColor,
        _ => GameSettings.HUDColor,
    };

    /// <summary>The killer's client posts its kill to every feed.</summary>
    public void ReportKill(string killedName, string weaponName, int killedTeam) =>
        PostToAll(new ActivityLine(Net.localPlayer?.NickName ?? "", weaponName ?? "", killedName ?? "", ourTeam, killedTeam));

    /// <summary>Tells every feed that the local player joined a team.</summary>
    public void JoinedTeam(int team) =>
        PostToAll(new ActivityLine("", (Net.localPlayer?.NickName ?? "") + Language.Pick(joinedd_lang), Language.Pick(Game_lang), 0,
            team is Teams.A or Teams.B ? team : 0));

    private void PostToAll(ActivityLine line)
    {
        if (view != null) RemoteCalls.PostActivityRemote.Send(view, line);
    }

    protected override void FixedUpdate()
    {
        if (!doneSetup) return;
        for (int i = 0; i < actionReports.Count; i++)
        {
            var r = actionReports[i];
            if (r.timer > 0f) r.timer -= Time.fixedDeltaTime;
            if (r.timer > 0f) continue;
            actionReports.RemoveAt(i--);
            GameSettings.updateActionReports = true;
        }
    }
}
