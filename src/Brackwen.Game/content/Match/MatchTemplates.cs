namespace Brackwen.Game;

/// <summary>
/// The templates the match-scene set-up creates: the match controller with its overview camera,
/// the buy-spot zone and the escape zone.
/// </summary>
internal static class MatchTemplates
{
    // The menu hands these names to the match-scene set-up.
    public const string RoomController = MainMenuScene.RoomControllerTemplate;
    public const string BuySpot = MainMenuScene.BuySpotTemplate;
    public const string SurviveSpot = MainMenuScene.SurviveSpotTemplate;

    /// <summary>Distance of the orbiting overview camera behind the point it circles.</summary>
    public const float OrbitDistance = 6f;

    public static void Register()
    {
        Templates.Set(RoomController, BuildController);
        Templates.Set(BuySpot, BuildBuySpot);
        Templates.Set(SurviveSpot, BuildSurviveSpot);
    }

    /// <summary>
    /// The controller's object (tagged "Respawn", networked object 100) with the controller, the
    /// scoreboard, the options, the weapon shop, the HUD, the desktop keyboard and mouse mapper (one per client, alive for the whole
    /// match so the overview camera can be turned after a death), the options window, the chat, the mute buttons, the
    /// overlay (camera stepping, in-match menu, tutorial, notices) and an audio source, and the overview camera: an orbit pivot just behind the
    /// point it circles, its lens further back on the same line, pulled in by camera collision.
    /// </summary>
    public static GameObject BuildController()
    {
        var go = new GameObject(RoomController) { tag = "Respawn" };
        go.AddComponent<NetworkView>().viewID = RemoteCalls.ControllerViewId;
        var rc = go.AddComponent<RoomController>();
        go.AddComponent<Scoreboard>();
        go.AddComponent<OptionsSettings>();
        go.AddComponent<BuyMenu>();
        go.AddComponent<RoomUI>();
        go.AddComponent<DesktopControls>();
        go.AddComponent<OptionsWindow>();
        go.AddComponent<MultiplayerChat>();
        go.AddComponent<MuteButtons>();
        go.AddComponent<Spectator>();
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 0f;

        var pivot = new GameObject("OverviewCamera");
        pivot.transform.SetParent(go.transform, false);
        pivot.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        pivot.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseOrbit;
        var lens = new GameObject("OverviewLens") { tag = Camera.MainCameraTag };
        lens.transform.SetParent(pivot.transform, false);
        lens.transform.localPosition = new Vector3(0f, 0f, 0.5f - OrbitDistance);
        CharacterTemplates.Night(lens.AddComponent<Camera>());
        lens.AddComponent<AudioListener>();
        var collision = lens.AddComponent<CameraCollision>();
        collision.maxDistance = OrbitDistance - 0.5f;

        rc.welcomeCamera = pivot;
        rc.randomplayer = Characters.TemplateNames;
        return go;
    }

    /// <summary>
    /// A weapon-shop zone: the trigger volume in which the shop opens, and in its middle an
    /// ammunition crate (the ammo spot) under a dim green lamp.
    /// </summary>
    public static GameObject BuildBuySpot()
    {
        var go = Zone(BuySpot, new Vector3(3f, 2.5f, 3f));
        go.AddComponent<buyarea>();
        var crate = Primitive.Create(PrimitiveType.Cube, "AmmoCrate");
        crate.transform.SetParent(go.transform, false);
        LevelBuilder.Place(crate.transform, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, new Vector3(0.9f, 0.6f, 0.6f));
        crate.GetComponent<MeshRenderer>()!.sharedMaterial = Palette.Planks;
        crate.AddComponent<AmmoSpot>();
        var lamp = new GameObject("MarkerLight");
        lamp.transform.SetParent(go.transform, false);
        lamp.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(0.4f, 0.9f, 0.4f);
        light.range = 3.5f;
        light.intensity = 0.8f;
        return go;
    }

    /// <summary>An escape zone: a trigger volume across the end of an exit lane.</summary>
    public static GameObject BuildSurviveSpot()
    {
        var go = Zone(SurviveSpot, new Vector3(6f, 3f, 4f));
        go.AddComponent<Survived>();
        return go;
    }

    private static GameObject Zone(string name, Vector3 size)
    {
        var go = new GameObject(name) { layer = MapScene.TriggerLayer };
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        box.isTrigger = true;
        return go;
    }
}
