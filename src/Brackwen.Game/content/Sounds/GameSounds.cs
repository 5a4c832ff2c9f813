using System.Diagnostics;

namespace Brackwen.Game;

/// <summary>
/// The game's sounds by name, all synthesised in code the first time any is asked for (or at start-up
/// through <see cref="Load"/>). Clips are short mono sounds; the two music tracks loop seamlessly.
/// </summary>
public static class GameSounds
{
    public const string MachineGunShot = "shot_machinegun";
    public const string PistolShot = "shot_pistol";
    public const string ShotgunShot = "shot_shotgun";
    public const string SniperShot = "shot_sniper";
    public const string KnifeSwing = "knife_swing";
    public const string Reload = "reload";
    public const string WeaponDraw = "weapon_draw";
    public const string Hit = "hit";
    public const string DeathGroan = "death_groan";
    public const string DeathScream = "death_scream";
    public const string KillerSting = "killer_sting";
    public const string RepairHum = "repair_hum";
    public const string KeypadClick = "keypad_click";
    public const string SafeOpen = "safe_open";
    public const string PhoneRing = "phone_ring";
    public const string PoliceVoice = "phone_police_voice";
    public const string PhoneNoSignal = "phone_no_signal";
    public const string Siren = "siren";
    public const string MusicDrone = "music_drone";
    public const string MusicTension = "music_tension";
    public const string ButtonClick = "button_click";
    public const string PickupChime = "pickup_chime";
    public const string Buy = "buy";
    public const string CashRegister = "cash_register";

    public static readonly string[] FootstepsGround = ["step_ground_0", "step_ground_1", "step_ground_2"];
    public static readonly string[] FootstepsMetal = ["step_metal_0", "step_metal_1"];
    public static readonly string[] FootstepsWood = ["step_wood_0", "step_wood_1"];
    public static readonly string[] LadderSteps = ["ladder_0", "ladder_1"];
    public static readonly string[] Soundtrack = [MusicDrone, MusicTension];

    private static readonly Lazy<Dictionary<string, AudioClip>> clips = new(Build);

    /// <summary>How long the synthesis took, once it has run.</summary>
    public static TimeSpan BuildTime { get; private set; }

    public static IReadOnlyCollection<string> Names => clips.Value.Keys;

    /// <summary>Makes every sound now, so the first frame that plays one does not pay for it.</summary>
    public static void Load() => _ = clips.Value;

    /// <summary>The clip of this name; unknown names are a programming error.</summary>
    public static AudioClip Get(string name) =>
        clips.Value.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no game sound named '{name}'");

    public static AudioClip[] Get(IEnumerable<string> names) => names.Select(Get).ToArray();

    private static Dictionary<string, AudioClip> Build()
    {
        var watch = Stopwatch.StartNew();
        var recipes = new List<(string Name, Func<Synth> Make)>();
        void Put(string name, Func<Synth> make) => recipes.Add((name, make));

        Put(MachineGunShot, () => Shot(0.22, seed: 11, crack: 5000, thump: 90, tail: 0.045));
        Put(PistolShot, () => Shot(0.3, seed: 12, crack: 4200, thump: 120, tail: 0.06));
        Put(ShotgunShot, () => Shot(0.6, seed: 13, crack: 2200, thump: 70, tail: 0.14));
        Put(SniperShot, () => Shot(0.9, seed: 14, crack: 7000, thump: 60, tail: 0.22));
        Put(KnifeSwing, () => new Synth(0.25, 15).Hiss(0, 0.25, Synth.Swell(0.25)).HighPass(900).LowPass(3500).Normalize(0.6f));
        Put(Reload, () => new Synth(0.6, 16).Mix(Click(17, 1800, 0.05), 1, 0.02).Mix(Click(18, 1200, 0.07), 1, 0.38).Normalize(0.7f));
        Put(WeaponDraw, () => new Synth(0.3, 19).Hiss(0, 0.3, Synth.Swell(0.3)).HighPass(2500).Mix(Click(20, 2400, 0.04), 1, 0.24).Normalize(0.6f));

        foreach (var (i, name) in FootstepsGround.Index()) Put(name, () => Step(30u + (uint)i, 500 + 120 * i, ring: null));
        foreach (var (i, name) in FootstepsMetal.Index()) Put(name, () => Step(40u + (uint)i, 1500, ring: [820 + 60 * i, 1345, 2210 + 90 * i]));
        foreach (var (i, name) in FootstepsWood.Index()) Put(name, () => Step(50u + (uint)i, 900, ring: [180 + 25 * i, 410 + 30 * i]));
        foreach (var (i, name) in LadderSteps.Index()) Put(name, () => Step(60u + (uint)i, 1200, ring: [520 + 70 * i, 1210, 1730]));

        Put(Hit, () => new Synth(0.18, 70).Tone(0, 0.18, 160, 60, Synth.Decay(0.05)).Hiss(0, 0.06, Synth.Decay(0.015), 0.6).LowPass(2500).Normalize(0.8f));
        Put(DeathGroan, () => new Synth(1.3, 71).Buzz(0, 1.3, 210, 85, t => Synth.Swell(1.3)(t) * (t < 0.9 ? 1 : (1.3 - t) / 0.4), vibratoHz: 5.5, vibratoDepth: 0.03).LowPass(1400).Normalize(0.75f));
        Put(DeathScream, () => new Synth(1.0, 72).Buzz(0, 1.0, 720, 380, Synth.Swell(1.0), harmonics: 6, vibratoHz: 7, vibratoDepth: 0.05).Hiss(0, 1.0, Synth.Swell(1.0), 0.15).LowPass(3200).Normalize(0.8f));
        Put(KillerSting, () => Sting());
        Put(RepairHum, () => new Synth(1.05, 74).Buzz(0, 1.05, 100, 100, _ => 1, harmonics: 10, vibratoHz: 3, vibratoDepth: 0.004).Hiss(0, 1.05, _ => 0.2).LowPass(900).MakeLoop(0.05).Normalize(0.5f));
        Put(KeypadClick, () => new Synth(0.05, 75).Tone(0, 0.05, 1250, 1250, Synth.Decay(0.012)).Normalize(0.6f));
        Put(SafeOpen, () => new Synth(1.0, 76).Mix(Click(77, 300, 0.12)).Buzz(0.15, 0.85, 140, 95, Synth.Swell(0.85), 0.5, harmonics: 12, vibratoHz: 11, vibratoDepth: 0.08).LowPass(1800).Normalize(0.7f));
        Put(PhoneRing, () => PhoneRingTone());
        Put(PoliceVoice, () => Voice(80, 2.4, 150));
        Put(PhoneNoSignal, () => NoSignal());
        Put(Siren, () => SirenWail());
        Put(MusicDrone, () => Drone());
        Put(MusicTension, () => Tension());
        Put(ButtonClick, () => new Synth(0.03, 90).Tone(0, 0.03, 2100, 1600, Synth.Decay(0.006)).Hiss(0, 0.01, Synth.Decay(0.003), 0.3).Normalize(0.5f));
        Put(PickupChime, () => Chime(91, [880, 1108.7, 1318.5], 0.09));
        Put(Buy, () => Chime(92, [659.3, 987.8], 0.07));
        Put(CashRegister, () => new Synth(0.7, 93).Mix(Click(94, 2600, 0.05)).Mix(Chime(95, [2093, 2637], 0.0), 0.8, 0.06).Normalize(0.7f));

        // The sounds are independent, so they are made side by side.
        var made = recipes.AsParallel().Select(r => (r.Name, Clip: r.Make().Clip(r.Name))).ToList();
        BuildTime = watch.Elapsed;
        return made.ToDictionary(m => m.Name, m => m.Clip);
    }

    /// <summary>A gunshot: a filtered crack of noise over a falling low thump, with a noisy tail.</summary>
    private static Synth Shot(double seconds, uint seed, double crack, double thump, double tail)
    {
        var noise = new Synth(seconds, seed).Hiss(0, seconds, Synth.Decay(tail, 0.0005)).LowPass(crack);
        return new Synth(seconds, seed + 100)
            .Mix(noise)
            .Tone(0, seconds, thump * 2, thump * 0.5, Synth.Decay(tail * 1.5), 0.9)
            .Normalize(0.95f);
    }

    private static Synth Click(uint seed, double pitch, double seconds) =>
        new Synth(seconds, seed).Hiss(0, seconds, Synth.Decay(seconds / 6), 0.7).Tone(0, seconds, pitch, pitch * 0.8, Synth.Decay(seconds / 4), 0.6).HighPass(200);

    /// <summary>A footstep: a short low scuff, with the given ringing partials for metal, wood and rungs.</summary>
    private static Synth Step(uint seed, double scuff, double[]? ring)
    {
        const double len = 0.16;
        var s = new Synth(len, seed).Hiss(0, len, Synth.Decay(0.025, 0.004)).LowPass(scuff).Tone(0, len, 90, 55, Synth.Decay(0.03), 0.5);
        if (ring != null)
            foreach (var f in ring) s.Tone(0, len, f, f * 0.995, Synth.Decay(0.045), 0.25);
        return s.Normalize(0.55f);
    }

    private static Synth Chime(uint seed, double[] notes, double spacing)
    {
        var s = new Synth(0.3 + spacing * notes.Length + 0.3, seed);
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * spacing, 0.6, notes[i], notes[i], Synth.Decay(0.18), 0.5).Tone(i * spacing, 0.4, notes[i] * 2.01, notes[i] * 2.01, Synth.Decay(0.08), 0.15);
        return s.Normalize(0.6f);
    }

    /// <summary>The killer's sting: a sudden dissonant cluster over a sub boom, swelling noise behind.</summary>
    private static Synth Sting()
    {
        const double len = 2.4;
        var s = new Synth(len, 73);
        foreach (var f in new[] { 311.1, 329.6, 466.2, 493.9 })
            s.Buzz(0, len, f, f * 0.97, Synth.Decay(0.9, 0.01), 0.3, harmonics: 5, vibratoHz: 6.5, vibratoDepth: 0.01);
        s.Tone(0, len, 55, 35, Synth.Decay(0.6, 0.005), 1.2).Hiss(0, len, t => Synth.Swell(len)(t) * 0.25);
        return s.LowPass(4000).Normalize(0.9f);
    }

    private static Synth PhoneRingTone()
    {
        const double len = 2.0;
        var s = new Synth(len, 78);
        // Two bursts of the two-tone bell, each trembling at 20 Hz.
        foreach (var start in new[] { 0.0, 0.6 })
            s.Add(start, 0.4, t => (float)((Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 480 * t)) * 0.5 * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 20 * t)) * Synth.Hold(0.4)(t)));
        return s.Normalize(0.6f);
    }

    /// <summary>A voice on a phone line: syllables of a buzzy tone with moving vowel colour, band-limited like a handset.</summary>
    private static Synth Voice(uint seed, double seconds, double pitch)
    {
        var s = new Synth(seconds, seed);
        var rng = new Random((int)seed);
        for (double t = 0.1; t < seconds - 0.3;)
        {
            double syl = 0.12 + rng.NextDouble() * 0.16;
            double p = pitch * (0.9 + rng.NextDouble() * 0.25);
            s.Buzz(t, syl, p, p * (0.92 + rng.NextDouble() * 0.12), Synth.Swell(syl), 1, harmonics: 3 + rng.Next(6));
            t += syl + (rng.NextDouble() < 0.25 ? 0.18 : 0.03);
        }
        return s.HighPass(300).LowPass(3000).Normalize(0.7f);
    }

    /// <summary>The line's no-service message: three rising tones, then the busy tone.</summary>
    private static Synth NoSignal()
    {
        var s = new Synth(2.2, 81);
        double[] info = [913.8, 1370.6, 1776.7];
        for (int i = 0; i < info.Length; i++) s.Tone(i * 0.33, 0.3, info[i], info[i], Synth.Hold(0.3), 0.5);
        for (int b = 0; b < 2; b++)
            s.Add(1.1 + b * 0.55, 0.35, t => (float)((Math.Sin(2 * Math.PI * 480 * t) + Math.Sin(2 * Math.PI * 620 * t)) * 0.3 * Synth.Hold(0.35)(t)));
        return s.Normalize(0.6f);
    }

    /// <summary>A rescue vehicle's siren: a wail rising and falling, with a hard, horn-like edge, looping.</summary>
    private static Synth SirenWail()
    {
        const double len = 2.0;
        var s = new Synth(len, 85);
        s.Add(0, len, t =>
        {
            // The pitch swings 450..950 Hz once every two seconds; the phase is its integral.
            double phase = 700 * t - 250 * Math.Cos(Math.PI * t) / Math.PI;
            double tone = Math.Sin(2 * Math.PI * phase);
            return (float)(Math.Clamp(tone * 2.5, -1, 1) * 0.5);
        });
        return s.LowPass(2800).MakeLoop(0.05).Normalize(0.6f);
    }

    /// <summary>The dark ambient drone: beating low tones with a slow swell and a distant wind, looping.</summary>
    private static Synth Drone()
    {
        const double len = 8.5;
        var wind = new Synth(len, 82).Hiss(0, len, t => 0.25 + 0.15 * Math.Sin(2 * Math.PI * t / 4.25)).LowPass(320);
        var s = new Synth(len, 83).Mix(wind);
        foreach (var (f, a) in new[] { (55.0, 0.5), (58.25, 0.35), (82.5, 0.3), (110.0, 0.15) })
            s.Buzz(0, len, f, f, t => a * (0.7 + 0.3 * Math.Sin(2 * Math.PI * t / 8)), harmonics: 4);
        return s.LowPass(700).MakeLoop(0.5).Normalize(0.5f);
    }

    /// <summary>The tension track: a heartbeat at 80 beats a minute under a trembling high dissonance, looping.</summary>
    private static Synth Tension()
    {
        const double beat = 0.75, len = 6.0 + 0.3;
        var s = new Synth(len, 84);
        for (int b = 0; b < 9; b++)
        {
            s.Tone(b * beat, 0.25, 70, 45, Synth.Decay(0.06, 0.004), 0.9);
            s.Tone(b * beat + 0.22, 0.25, 60, 40, Synth.Decay(0.05, 0.004), 0.6);
        }
        foreach (var f in new[] { 739.99, 783.99 })
            s.Add(0, len, t => (float)(Math.Sin(2 * Math.PI * f * t) * 0.08 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 9 * t))));
        return s.LowPass(2500).MakeLoop(0.3).Normalize(0.6f);
    }
}
