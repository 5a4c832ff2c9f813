using System.Collections;
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// Root script of a player object, on the owner copy and on every remote copy. The owner copy
/// streams six values to the remote copies, which show it <see cref="interpolationBackTime"/>
/// behind the shared clock from a buffer of the last updates. Also footsteps, the killer-approaching
/// sounds, name labels and the replay of single shots and reloads; damage and death live in
/// the other part of this class.
/// </summary>
public sealed partial class PlayerNetwork : Behaviour, INetworkStreamObserver
{
    /// <summary>One received stream update.</summary>
    public struct State
    {
        public double timestamp;
        public Vector3 pos;
        /// <summary>Stored as zeros and never read.</summary>
        public Quaternion rot;
    }

    public const int BufferSize = 20;
    public const int RootLayer = 2;
    public const string KillerTag = "monster";
    public const string SurvivorTag = "Player";

    /// <summary>A survivor this close to the killer hears the warning.</summary>
    public const float WarningDistance = 5f;

    public int health = 100;
    public SoldierAnimation? soldierAnimation;
    public PlayerWeapons? playerWeapons;
    public GameObject? firstPersonView;
    public GameObject? rain;
    public GameObject? vision;
    public GameObject? Helmet;
    public AudioSource? playerAudio;
    public AudioSource? walkingAudio;
    public AudioSource? JasonAudio;
    public AudioSource? diesound;
    public AudioClip? hitSound;
    public AudioClip[] walkingSounds = [];
    public AudioClip[] ladderSounds = [];
    public AudioClip[] JasonSounds = [];
    public Collider[] headHitBoxes = [];
    public Collider[] torsoHitBoxes = [];
    public Collider[] limbsHitBoxes = [];

    public Vector3 playerPos;
    public Vector3 aimPos;
    public Vector3 smoothAimPos;
    public float positionSmoother = 17.5f;
    public float d;

    public FPSController? fpsController;
    public FPSMouseLook? localMouseLook;
    public FPSMouseLook? cameraMouseLook;
    public Transform? thisT;
    public int playerID;
    public bool playerKilled;
    public bool playerDIEDIMAGE;
    public int currentWeaponIndex = -1;
    public int previousWeaponIndex = -1;
    public bool isFiringRemote;
    public int playerTeam;
    public int lastBodyPart = -1;

    public double interpolationBackTime = 0.37;
    public State[] m_BufferedState = new State[BufferSize];
    public int m_TimestampCount;

    public int movementStateLocal = -1;
    public int receivedMovementState = -1;
    public float stepLength;
    public bool Isee = true;
    public bool canbuy;

    private NetworkView? view;
    private KillerPower? killerPower;

    /// <summary>This copy is a killer hidden from view (dissolved as good as whole).</summary>
    public bool Hidden => killerPower != null && killerPower.CanHide && killerPower.shininess > 0.5f;

    /// <summary>This is the copy on the client that controls the player (a player without a view is local).</summary>
    public bool IsMine => view == null || view.isMine;

    private RoomPlayer? Owner => view?.owner;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        thisT = transform;
        fpsController = GetComponent<FPSController>();
        localMouseLook = GetComponent<FPSMouseLook>();
        killerPower = GetComponent<KillerPower>();
    }

    protected override void Start()
    {
        if (view != null)
        {
            view.synchronization = StreamDelivery.Unreliable;
            if (!view.observed.Contains(this)) view.observed.Add(this);
        }
        if (fpsController != null) fpsController.pn = this;
        if (playerWeapons != null)
        {
            playerWeapons.playerNetwork = this;
            playerWeapons.soldierAnimation = soldierAnimation;
            playerWeapons.fpsController = fpsController;
            playerWeapons.QuickSetup();
        }

        if (Owner is { } owner) name = gameObject.name = owner.NickName;
        playerKilled = false;
        gameObject.layer = RootLayer;

        if (IsMine) SetUpOwnerCopy();
        else SetUpRemoteCopy();

        if (Net.isMasterClient && Owner is { } o)
            new PropertyChanges().With(PlayerProps.PlayerHP, health).With(PlayerProps.AmAlive, 1).SetPlayer(o);
        playerTeam = Owner is { } player ? PlayerProps.Team.Get(player) : GameSettings.ourTeam;
        playerID = view?.ownerActorNr ?? Net.localActorNumber;
    }

    private void SetUpOwnerCopy()
    {
        SetUpBody();
        cameraMouseLook = playerWeapons?.playerCamera?.GetComponent<FPSMouseLook>();
        foreach (var c in HitZones()) c.Item1.tag = "DeadBody";
        rain?.SetActive(MapSettings.IsMapRain);
        Helmet?.SetActive(MapSettings.IsHaveHelmet);
        if (CompareTag(KillerTag)) StartCoroutine(KillerApproachSound());
        else if (CompareTag(SurvivorTag)) StartCoroutine(KillerApproachWarning());
    }

    private void SetUpRemoteCopy()
    {
        if (localMouseLook != null) localMouseLook.enabled = false;
        if (fpsController != null) fpsController.enabled = false;
        if (playerWeapons != null) playerWeapons.enabled = false;
        firstPersonView?.SetActive(false);
        rain?.SetActive(false);
        vision?.SetActive(MapSettings.IsHaveArrow);
        Helmet?.SetActive(MapSettings.IsHaveHelmet);
        soldierAnimation?.gameObject.SetActive(true);
        SetUpBody();
        foreach (var (collider, zone) in HitZones())
        {
            collider.isTrigger = true;
            var box = collider.GetComponent<HitBox>() ?? collider.gameObject.AddComponent<HitBox>();
            box.AssignVariables(this, zone);
            collider.tag = "Body";
        }
        if (GameSettings.rc) GameSettings.rc!.otherPlayers.Add(this);
    }

    private void SetUpBody()
    {
        if (soldierAnimation == null) return;
        soldierAnimation.playerNetwork = this;
        soldierAnimation.playerWeapons = playerWeapons;
        soldierAnimation.Setup();
    }

    private IEnumerable<(Collider, BodyPart)> HitZones()
    {
        foreach (var c in headHitBoxes) if (c) yield return (c, BodyPart.Head);
        foreach (var c in torsoHitBoxes) if (c) yield return (c, BodyPart.Torso);
        foreach (var c in limbsHitBoxes) if (c) yield return (c, BodyPart.Limbs);
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            if (!thisT) return;
            new PlayerState(thisT!.position, AimPoint(), playerWeapons?.globalWeaponIndex ?? -1, playerWeapons?.isFiring ?? false,
                fpsController?.movementState ?? 0, fpsController?.SendMovement ?? false).Write(stream);
            return;
        }

        // Read whole before anything is applied, so a malformed update changes nothing.
        var state = PlayerState.Read(stream);
        if (!double.IsFinite(info.timestamp))
        {
            Log.Warning($"stream update for '{name}' dropped: its send time is not a number");
            return;
        }
        Apply(state, info.timestamp);
    }

    /// <summary>A remote copy takes a received update: the values for its per-frame update, and the position into its buffer.</summary>
    private void Apply(PlayerState state, double timestamp)
    {
        playerPos = state.Position;
        aimPos = state.AimPoint;
        currentWeaponIndex = state.WeaponIndex;
        isFiringRemote = state.Firing;
        if (soldierAnimation != null)
        {
            soldierAnimation.movementState = state.MovementState;
            soldierAnimation.Getmovement = state.Moving;
        }
        BufferState(timestamp, state.Position);
    }

    private Vector3 AimPoint()
    {
        var cam = playerWeapons?.playerCamera;
        return cam ? cam!.position + 100f * cam.forward : Vector3.Zero;
    }

    /// <summary>Puts a received position in slot 0, shifting older ones towards the end; out-of-order times are only reported.</summary>
    public void BufferState(double timestamp, Vector3 pos)
    {
        Array.Copy(m_BufferedState, 0, m_BufferedState, 1, m_BufferedState.Length - 1);
        m_BufferedState[0] = new State { timestamp = timestamp, pos = pos, rot = default };
        m_TimestampCount = Math.Min(m_TimestampCount + 1, m_BufferedState.Length);
        for (int i = 0; i < m_TimestampCount - 1; i++)
            if (m_BufferedState[i].timestamp < m_BufferedState[i + 1].timestamp)
                Log.Warning("State inconsistent");
    }

    /// <summary>Shows the copy where it was <see cref="interpolationBackTime"/> ago; no extrapolation once updates stop.</summary>
    public void Interpolate(double sharedTime)
    {
        var newest = m_BufferedState[0];
        d = Vector3.Distance(transform.position, newest.pos);
        if (soldierAnimation != null) soldierAnimation.isMoving = d > 0.01f;

        double target = sharedTime - interpolationBackTime;
        if (!(newest.timestamp > target) || m_TimestampCount < 1) return;
        int i = 0;
        while (i < m_TimestampCount - 1 && m_BufferedState[i].timestamp > target) i++;
        var newer = m_BufferedState[Math.Max(i - 1, 0)];
        var older = m_BufferedState[i];
        double span = newer.timestamp - older.timestamp;
        double t = span > 0.0001 ? (target - older.timestamp) / span : 0.0;
        transform.position = Vec.Lerp(older.pos, newer.pos, (float)t);
    }

    protected override void Update()
    {
        Interpolate(Net.time);
        if (IsMine) UpdateOwnerCopy();
        else UpdateRemoteCopy();

        if (!playerKilled)
        {
            if (receivedMovementState != movementStateLocal)
            {
                movementStateLocal = receivedMovementState;
                RestartFootsteps();
            }
        }
        else if (walkingAudio != null && walkingAudio.isPlaying) walkingAudio.Stop();
    }

    private void UpdateOwnerCopy()
    {
        playerWeapons?.SwitchWeaponRemote();
        int state = fpsController?.movementState ?? 0;
        if (soldierAnimation != null) soldierAnimation.movementState = state;
        receivedMovementState = state;
        if (!MapSettings.IsMapRain) rain?.SetActive(false);
    }

    private void UpdateRemoteCopy()
    {
        smoothAimPos = Vec.Lerp(smoothAimPos, aimPos, positionSmoother * Time.deltaTime);
        if (aimPos != Vector3.Zero)
        {
            var t = thisT!;
            t.LookAt(new Vector3(smoothAimPos.X, t.position.Y, smoothAimPos.Z));
            playerWeapons?.playerCamera?.LookAt(smoothAimPos);
        }
        if (isFiringRemote) playerWeapons?.FireRemote();
        if (currentWeaponIndex != previousWeaponIndex)
        {
            previousWeaponIndex = currentWeaponIndex;
            if (playerWeapons != null)
            {
                playerWeapons.globalWeaponIndex = currentWeaponIndex;
                playerWeapons.SwitchWeaponRemote();
            }
        }
        receivedMovementState = soldierAnimation?.movementState ?? receivedMovementState;
    }

    /// <summary>Seconds between footsteps for a movement state; 0 for states that make none.</summary>
    public static float StepLength(int movementState, FPSController speeds) => movementState switch
    {
        FPSController.Walking => 3.5f / speeds.walkSpeed,
        FPSController.Running => 3.5f / speeds.runSpeed,
        FPSController.Crouching => 3.5f / speeds.crouchSpeed,
        FPSController.OnLadder => 2.5f / speeds.ladderSpeed,
        _ => 0f,
    };

    private void RestartFootsteps()
    {
        CancelInvoke(nameof(Footstep));
        stepLength = 0f;
        if (fpsController != null) stepLength = StepLength(movementStateLocal, fpsController);
        if (stepLength > 0f && float.IsFinite(stepLength)) InvokeRepeating(nameof(Footstep), 0.09f, stepLength);
    }

    private void Footstep()
    {
        if (walkingAudio == null) return;
        walkingAudio.Stop();
        if (fpsController == null || !fpsController.isMoving) return;
        var clips = movementStateLocal == FPSController.OnLadder ? ladderSounds : walkingSounds;
        if (clips.Length == 0) return;
        // The last clip of a set is never picked (a set of one always plays its clip).
        walkingAudio.clip = clips[Rng.Range(0, clips.Length - 1)];
        walkingAudio.Play();
    }

    private IEnumerator KillerApproachSound()
    {
        while (true)
        {
            yield return new WaitForSeconds(Rng.Range(30, 60));
            PlayJasonSound();
        }
    }

    // Waits are read when yielded, so one instance serves every wait of its length.
    private static readonly WaitForSeconds OneSecond = new(1f), TenSeconds = new(10f);

    private IEnumerator KillerApproachWarning()
    {
        while (true)
        {
            var killer = GameObject.FindWithTag(KillerTag);
            if (killer && Vector3.Distance(killer!.transform.position, transform.position) <= WarningDistance)
            {
                PlayJasonSound();
                yield return TenSeconds;
            }
            yield return OneSecond;
        }
    }

    private void PlayJasonSound()
    {
        if (JasonAudio == null || JasonSounds.Length == 0) return;
        JasonAudio.clip = JasonSounds[0];
        JasonAudio.Play();
    }

    protected override void OnGUI()
    {
        // Every pass of a frame sees the same players and only a repaint draws a label: the owner
        // marks who is seen in the layout pass that opens each event, the copies draw in the repaint.
        var pass = Event.current.type;
        if (IsMine)
        {
            if (pass != EventType.Layout) return;
            bool killer = CompareTag(KillerTag);
            if (!killer && !CompareTag(SurvivorTag)) return;
            // The labels are drawn on the other players' copies, which the controller lists (a scene search every GUI pass is costly).
            if (!GameSettings.rc) return;
            foreach (var p in GameSettings.rc!.otherPlayers)
                if (p && p.CompareTag(SurvivorTag)) p.Isee = !killer;
            return;
        }
        // A killer hidden from view has no name over it either.
        if (pass != EventType.Repaint || !Isee || Hidden || Camera.main is not { } cam) return;
        // The in-match menu and the tutorial cover the view: a name would print over their panels.
        if (GameSettings.rc is { sp: { PanelOpen: true } }) return;
        var p3 = cam.WorldToScreenPoint(transform.position);
        float a = p3.Z / 10f;
        if (!(a > 0f)) return; // behind the camera: nothing to label
        var previous = GUI.color;
        GUI.color = Color.red;
        GUI.Label(new Rect(p3.X - 35f / a, Screen.height - p3.Y - 200f, 70f / a, 20f / a), Label, OneLineStyle.Centred(GUI.skin.label));
        GUI.color = previous;
    }

    // The owner chose the name: labels draw with rich text on, so its tags are taken out (once per name).
    private string? labelSource, labelText;
    private string Label
    {
        get
        {
            if (!ReferenceEquals(labelSource, name))
            {
                labelSource = name;
                labelText = RichText.RemoveTags(name);
            }
            return labelText!;
        }
    }

    /// <summary>Counts an escape: the owner's "Survived" goes up by one.</summary>
    public void survived()
    {
        if (Owner is not { } owner) return;
        PlayerProps.Survived.Set(owner, PlayerProps.Survived.Get(owner) + 1);
    }

    /// <summary>Announces a single shot to the other copies.</summary>
    public void FireSingleRemote() => SendAsOwner(RemoteCalls.FireRemoteRPC);

    /// <summary>Shows a reload on every copy; false when this copy does not speak for its player.</summary>
    public bool DoReload() => SendAsOwner(RemoteCalls.DoReloadRemote);

    // Replays run on every copy; only the owner copy speaks for its player, or each replay would
    // announce again and the copies would echo phantom shots and reloads between the clients.
    private bool SendAsOwner(CallDescriptor<NoArgs> call)
    {
        if (view == null || !view.isMine) return false;
        call.Send(view);
        return true;
    }

    [RemoteCall]
    public void FireRemoteRPC() => playerWeapons?.FireRemote();

    [RemoteCall]
    public void DoReloadRemote() => playerWeapons?.currentSelectedWeapon?.ReloadNetworkSync();
}
