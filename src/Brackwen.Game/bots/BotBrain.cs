namespace Brackwen.Game;

/// <summary>
/// The decisions of one bot, frame by frame. The killer hunts the nearest survivor it can see and
/// strikes within reach, goes to where it last saw one, or patrols. A survivor roams between the
/// map's points, away from the others and from where it last saw the killer, and looks round at
/// each; the killer hides from view while it closes in on a quarry and looks through the walls
/// when it has found nobody for a while. A survivor shoots the killer when it sees it, but runs from one that comes at it from the middle
/// distance, and reloads in quiet moments. Every bot feels ahead for walls, hops low obstacles, ducks under low
/// ones, climbs ladders towards higher goals and turns away when it gets stuck.
/// </summary>
public sealed partial class BotBrain
{
    public const float SightRange = 45f;
    /// <summary>The killer makes out survivors in the night only this far: it has to search for them.</summary>
    public const float KillerSightRange = 12f;
    /// <summary>Seconds the killer needs to make out a survivor it comes upon while it has no quarry.</summary>
    public const float KillerReaction = 0.6f;
    /// <summary>Half the field of view; closer than <see cref="HearingRange"/> a bot notices bodies behind it too.</summary>
    public const float HalfFieldOfView = 75f;
    public const float HearingRange = 4f;
    /// <summary>A survivor standing at its work hears footsteps behind it this far, as it cannot while it walks.</summary>
    public const float WorkHearing = 12f;
    public const float MeleeRange = 1.9f;
    /// <summary>A killer closer than this would catch a runner: the survivor stands, fires and backs away.</summary>
    public const float KeepAway = 8f;
    /// <summary>A survivor runs from a killer coming at it within this distance (and beyond <see cref="KeepAway"/>).</summary>
    public const float FleeDistance = 22f;
    /// <summary>A survivor fires at the killer only within this distance.</summary>
    public const float ShootRange = 20f;
    /// <summary>Metres a second the killer must move towards the survivor to count as coming at it.</summary>
    public const float Closing = 2f;
    /// <summary>Share of full speed the killer walks its rounds at while it has no quarry.</summary>
    public const float PatrolPace = 0.45f;
    /// <summary>Seconds the killer heads for where it last saw its quarry.</summary>
    public const float Memory = 3f;
    /// <summary>A killer with a quarry in sight further than this hides from view to come at it.</summary>
    public const float HideFrom = 9f;
    /// <summary>Seconds without a sighting after which the killer looks through the walls.</summary>
    public const float SearchFor = 60f;
    /// <summary>Seconds without a sighting after which the killer picks up the nearest survivor's trail, so every hunt ends.</summary>
    public const float TrailAfter = 120f;
    /// <summary>Metres of distance a flight's goal out of the killer's sight is worth.</summary>
    public const float HiddenBonus = 20f;
    /// <summary>Seconds a survivor keeps running from where it last saw the killer.</summary>
    public const float FleeMemory = 8f;
    /// <summary>Seconds a survivor keeps away from where it last saw the killer when it picks where to go.</summary>
    public const float DangerMemory = 45f;
    public const float GoalReached = 1.5f;
    /// <summary>Seconds without getting a metre nearer after which a bot gives its goal up (it is walled in or out).</summary>
    public const float GiveUp = 8f;
    /// <summary>Seconds a given-up roam point is not picked again.</summary>
    public const float AvoidGivenUp = 40f;
    public const float FeelRange = 2.5f;
    /// <summary>A goal this much higher than the bot is worth climbing a ladder for (a sign on a table is not).</summary>
    public const float ClimbFor = 1.5f;
    public const float TurnRate = 420f;
    /// <summary>Aimed weapons are aimed beyond this distance.</summary>
    public const float AimDistance = 14f;
    /// <summary>
    /// Seconds between looks around (for enemies, and at the walls ahead for steering and ducking);
    /// between them the bot acts on what it last saw and felt, as a person reacts a moment after seeing.
    /// </summary>
    public const float FeelEvery = 0.1f;

    private readonly Random random;
    private float time;
    private Vector3? goal;
    private int goalIndex = -1;
    private StuckWatch stuck;
    private int stuckCount;
    private float unstickUntil = -1f, unstickYaw;
    private Vector3 lastSeen;
    private float lastSeenTime = float.NegativeInfinity;
    private float sinceSighting;
    private float lingerUntil = -1f;
    private Vector3 progressGoal;
    private float bestLeft, progressSince;
    private readonly Dictionary<int, float> avoidUntil = new();
    private Vector3? threatAt;
    private float closing;
    private bool running;
    /// <summary>The killer's goal is an objective on its round, where it stops to look as at a roam point.</summary>
    private bool patrolGoal;
    /// <summary>The survivor stood at its work last frame (see <see cref="WorkHearing"/>).</summary>
    private bool listening;
    /// <summary>When the killer first had a survivor in sight after losing its last; -1 while it has none in sight.</summary>
    private float noticing = -1f;
    /// <summary>Until then the killer walks round what lies between it and its quarry rather than running straight at it.</summary>
    private float roundUntil = -1f;
    private int lookRound = 1;
    private float nextSlotChange, nextAimToggle;
    private int strafe = 1;
    private float nextStrafeFlip;

    public BotBrain(int seed) => random = new Random(seed);

    /// <summary>Where the bot is heading; null before its first goal.</summary>
    public Vector3? Goal => goal;

    /// <summary>The body it is shooting at or hunting this frame; null when it sees none.</summary>
    public Transform? Target { get; private set; }

    public BotRequests Think(BotView view, float dt)
    {
        time += dt;
        var r = new BotRequests();
        Target = null;
        if (!view.HasBody) return r;

        var body = view.body!;
        var self = body.position;
        var eye = view.eye != null ? view.eye.position : self + Vector3.UnitY * (view.BodyHeight * 0.8f);
        float yaw = body.eulerAngles.Y;
        float pitch = view.pitchLook?.rotationY ?? 0f;

        var enemy = NearestVisibleEnemy(view, eye, yaw);
        listening = false;
        if (view.isKiller && MakingOut(enemy, eye, yaw, pitch, dt, ref r)) return r;
        if (enemy is { } seen)
        {
            Target = seen.root;
            lastSeen = seen.root.position;
            lastSeenTime = time;
            sinceSighting = 0f;
        }
        else if (view.isKiller && ((sinceSighting += dt) > TrailAfter || view.seesThroughWalls) && NearestLivingSurvivor(view, self) is { } trail)
        {
            // Seeing through walls, it makes for the nearest survivor at once.
            // Followed in short stretches, as a scent would be: the trail is picked up again each time the memory of it fades.
            lastSeen = trail;
            lastSeenTime = time;
            sinceSighting = TrailAfter - Memory;
        }
        bool remembers = time - lastSeenTime < (view.isKiller ? Memory : FleeMemory);

        var weapon = view.weapons?.currentSelectedWeapon;
        HandleWeapon(view, weapon, enemy != null, ref r);
        if (view.isKiller) UsePowers(view, enemy, self, ref r);

        if (enemy is { } e)
        {
            if (view.isKiller)
            {
                Strike(view, e, self, eye, yaw, pitch, weapon, dt, ref r);
                return r;
            }
            float d = BotSteering.Flat(self, e.root.position);
            var at = e.root.position;
            if (threatAt is { } before && dt > 0f)
                closing = Mathf.Lerp(closing, Vector3.Dot(at - before, Vec.Normalized((self - at) with { Y = 0f })) / dt, MathF.Min(1f, dt * 5f));
            threatAt = at;
            // Once running it keeps running while the killer stays in the middle distance.
            // Far off it slips away rather than give itself away by firing.
            running = d >= KeepAway && (d > ShootRange || d <= FleeDistance && (running || closing >= Closing));
            if (!running)
            {
                Shoot(view, e, self, eye, yaw, pitch, weapon, dt, ref r);
                return r;
            }
        }
        else
        {
            threatAt = null;
            closing = 0f;
        }

        float pace = 1f;
        if (view.isKiller)
        {
            if (remembers) goal = lastSeen;
            else
            {
                // Stalking: it walks its rounds slowly and stops to look, and charges once it has a quarry.
                pace = PatrolPace;
                if (goal == null || Reached(self, goal.Value))
                {
                    if (Linger(yaw, pitch, dt, 2f, 3f, ref r)) return r;
                    NextRoamGoal(view, self, eye);
                }
            }
        }
        else if (remembers && BotSteering.Flat(lastSeen, self) < FleeDistance)
        {
            lingerUntil = -1f;
            if (goal == null || Reached(self, goal.Value) || BotSteering.Flat(goal.Value, lastSeen) < FleeDistance * 0.5f)
                FleeGoal(view, self);
        }
        else
        {
            var plan = PlayObjectives(view, self, eye, yaw, pitch, dt, ref r);
            listening = plan == Plan.Acting;
            if (listening) return r;
            if (plan == Plan.None && (goal == null || Reached(self, goal.Value)))
            {
                running = false;
                if (Linger(yaw, pitch, dt, 1.5f, 3.5f, ref r)) return r;
                NextRoamGoal(view, self, eye);
            }
        }

        if (goal is { } g)
        {
            Walk(view, self, yaw, pitch, g, dt, ref r);
            r.move *= pace;
        }
        return r;
    }

    /// <summary>
    /// The killer takes a moment to make out a survivor it comes upon while it has no quarry: it stops
    /// and peers at the shape (true while it does), and only then goes for it.
    /// </summary>
    private bool MakingOut(BotTarget? enemy, Vector3 eye, float yaw, float pitch, float dt, ref BotRequests r)
    {
        if (enemy is not { } e)
        {
            noticing = -1f;
            return false;
        }
        if (time - lastSeenTime <= Memory) return false;
        if (noticing < 0f) noticing = time;
        if (time - noticing >= KillerReaction) return false;
        var to = e.aimPoint - eye;
        r.look = BotSteering.LookToward(yaw, pitch, BotSteering.Yaw(to), BotSteering.Pitch(to), TurnRate * dt);
        return true;
    }

    /// <summary>At a reached roam point: stands a while (<paramref name="least"/> plus up to <paramref name="more"/> seconds) and looks round.</summary>
    private bool Linger(float yaw, float pitch, float dt, float least, float more, ref BotRequests r)
    {
        if (goal != null && (goalIndex >= 0 || patrolGoal) && lingerUntil < 0f)
        {
            lingerUntil = time + least + more * (float)random.NextDouble();
            lookRound = random.Next(2) == 0 ? -1 : 1;
        }
        if (time < lingerUntil)
        {
            r.look = BotSteering.LookToward(yaw, pitch, yaw + lookRound * 45f, 0f, 70f * dt);
            return true;
        }
        lingerUntil = -1f;
        return false;
    }

    private static bool Reached(Vector3 self, Vector3 goal) =>
        BotSteering.Flat(self, goal) < GoalReached && MathF.Abs(goal.Y - self.Y) < 2.5f;

    private static Vector3? NearestLivingSurvivor(BotView view, Vector3 self)
    {
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (var o in view.others)
        {
            if (!o.alive || o.isKiller || o.root == null || !o.root) continue;
            float d = BotSteering.Flat(self, o.root.position);
            if (d >= bestDistance) continue;
            best = o.root.position;
            bestDistance = d;
        }
        return best;
    }

    // Looked for every FeelEvery seconds; between looks the body last seen is followed as it moves,
    // until it dies or leaves.
    private float nextLook = float.NegativeInfinity;
    private Transform? lookedAt;

    private BotTarget? NearestVisibleEnemy(BotView view, Vector3 eye, float yaw)
    {
        if (time < nextLook) return StillThere(view, lookedAt);
        nextLook = time + FeelEvery;
        var seen = LookForEnemy(view, eye, yaw);
        lookedAt = seen?.root;
        return seen;
    }

    private static BotTarget? StillThere(BotView view, Transform? root)
    {
        if (root == null || !root) return null;
        foreach (var o in view.others)
            if (o.root == root) return o.alive ? o : null;
        return null;
    }

    private BotTarget? LookForEnemy(BotView view, Vector3 eye, float yaw)
    {
        BotTarget? best = null;
        float bestDistance = float.MaxValue;
        var forward = BotSteering.Heading(yaw);
        foreach (var o in view.others)
        {
            if (!o.alive || o.root == null || !o.root || o.isKiller == view.isKiller) continue;
            var to = o.aimPoint - eye;
            float distance = to.Length();
            if (distance > (view.isKiller ? KillerSightRange : SightRange) || distance >= bestDistance) continue;
            if (distance > (listening ? WorkHearing : HearingRange) && Vec.Angle(forward, to with { Y = 0f }) > HalfFieldOfView) continue;
            if (!BotSenses.CanSee(eye, o.aimPoint, view.body!, o.root)) continue;
            best = o;
            bestDistance = distance;
        }
        return best;
    }

    private void HandleWeapon(BotView view, FPSWeapon? weapon, bool fighting, ref BotRequests r)
    {
        if (weapon == null || IsMelee(weapon) || weapon.isReloading) return;
        bool dry = weapon.bulletsLeft <= 0;
        if (dry && weapon.reserveBulletsLeft <= 0)
        {
            if (time >= nextSlotChange)
            {
                r.slot = GameSettings.switchWeaponIndex % 3 + 1;
                nextSlotChange = time + 2f;
            }
            return;
        }
        bool room = weapon.bulletsLeft < weapon.clipCapacity && weapon.reserveBulletsLeft > 0;
        if (room && (dry || (!fighting && weapon.bulletsLeft * 2 < weapon.clipCapacity))) r.reload = true;
    }

    private static bool IsMelee(FPSWeapon w) => w.wSettings?.fireType is FireType.Knife or FireType.Hands;

    private static bool CanFire(FPSWeapon? w) => w == null || !w.isReloading && (IsMelee(w) || w.bulletsLeft > 0);

    /// <summary>
    /// The killer hides when it has a quarry in sight that it still has to close in on, so it comes
    /// unseen, and looks through the walls when it has found nobody for a while.
    /// </summary>
    private void UsePowers(BotView view, BotTarget? enemy, Vector3 self, ref BotRequests r)
    {
        if (enemy is { } e)
        {
            if (view.canHide && BotSteering.Flat(self, e.root.position) > HideFrom) r.hide = true;
        }
        else if (view.canSeeThroughWalls && sinceSighting > SearchFor) r.seeThroughWalls = true;
    }

    /// <summary>The killer closes in on its quarry and strikes once it is within reach and faces it.</summary>
    private void Strike(BotView view, BotTarget t, Vector3 self, Vector3 eye, float yaw, float pitch, FPSWeapon? weapon, float dt, ref BotRequests r)
    {
        var to = t.aimPoint - eye;
        r.look = BotSteering.LookToward(yaw, pitch, BotSteering.Yaw(to), BotSteering.Pitch(to), TurnRate * dt);
        float distance = BotSteering.Flat(self, t.root.position);
        float off = MathF.Abs(Mathf.DeltaAngle(yaw, BotSteering.Yaw(to)));
        if (distance > 3f && (time < roundUntil || BotSenses.GroundReach(self + Vector3.UnitY * 0.3f, BotSteering.Heading(yaw), 1.8f, view.body!) < 1.8f))
        {
            // A pit or a ledge between: round it for a while, as a walk would go.
            if (time >= roundUntil) roundUntil = time + 2f;
            Walk(view, self, yaw, pitch, t.root.position, dt, ref r);
            goal = t.root.position;
            return;
        }
        r.move = new Vector2(0f, distance > MeleeRange * 0.6f ? (off > 60f ? 0.3f : 1f) : 0f);
        if (distance > 3f) Duck(view, self, yaw, ref r);
        r.fire = distance <= MeleeRange && off < 25f && CanFire(weapon);
        goal = t.root.position;
        if (stuck.Stuck(self, r.move != Vector2.Zero, dt)) r.jump = true;
    }

    /// <summary>A survivor faces the killer and fires, backing off while it is close.</summary>
    private void Shoot(BotView view, BotTarget t, Vector3 self, Vector3 eye, float yaw, float pitch, FPSWeapon? weapon, float dt, ref BotRequests r)
    {
        var to = t.aimPoint - eye;
        float distance = to.Length();
        r.look = BotSteering.LookToward(yaw, pitch, BotSteering.Yaw(to), BotSteering.Pitch(to), TurnRate * dt);
        var aimError = view.eye != null ? Vec.Angle(view.eye.forward, to) : MathF.Abs(Mathf.DeltaAngle(yaw, BotSteering.Yaw(to)));
        float tolerance = MathF.Max(2.5f, MathF.Atan2(0.35f, MathF.Max(distance, 0.1f)) * (180f / MathF.PI));
        r.fire = aimError <= tolerance && CanFire(weapon);

        if (time >= nextStrafeFlip)
        {
            strafe = -strafe;
            nextStrafeFlip = time + 0.8f + (float)random.NextDouble();
        }
        if (distance < KeepAway)
        {
            var waist = self + Vector3.UnitY * (view.BodyHeight * 0.5f);
            bool behindFree = BotSenses.Clearance(waist, -BotSteering.Heading(yaw), FeelRange, view.body!) >= FeelRange * 0.8f;
            r.move = behindFree ? new Vector2(0.5f * strafe, -1f) : new Vector2(strafe, 0f);
        }
        else r.move = new Vector2(0.6f * strafe, 0f);

        if (weapon?.wSettings is { aimType: not AimType.None } && view.weapons != null && !weapon.isReloading && time >= nextAimToggle
            && (distance > AimDistance) != view.weapons.isAimed)
        {
            r.aim = true;
            nextAimToggle = time + 0.5f;
        }
    }

    /// <summary>Heads for the goal, along walls that stand in the way, up a ladder when the goal is above.</summary>
    private void Walk(BotView view, Vector3 self, float yaw, float pitch, Vector3 g, float dt, ref BotRequests r)
    {
        var ladder = view.movement?.currentLadder;
        if (ladder != null && ladder)
        {
            // A goal not got nearer to on the ladder is given up as any other (the next one may lie below).
            if (GaveUp(self, g)) return;
            // Facing the ladder keeps the body on it; looking level climbs, looking down descends.
            bool up = g.Y > self.Y + ClimbFor;
            // At its foot with nothing to climb for, the bot turns its back on the ladder, which lets go of it.
            bool leave = !up && self.Y < ladder.position.Y + 1.3f;
            r.look = BotSteering.LookToward(yaw, pitch, BotSteering.Yaw(leave ? -ladder.forward : ladder.position - self), up ? 10f : -35f, TurnRate * dt);
            r.move = new Vector2(0f, 1f);
            return;
        }

        var target = g;
        if (g.Y - self.Y > 2.5f && NearestLadder(view, self) is { } l) target = l.position;

        float wanted = time < unstickUntil ? unstickYaw : Steer(view, self, target);
        float off = MathF.Abs(Mathf.DeltaAngle(yaw, wanted));
        r.move = new Vector2(0f, off > 70f ? 0.2f : 1f);
        r.look = BotSteering.LookToward(yaw, pitch, wanted, 0f, TurnRate * dt);
        Duck(view, self, yaw, ref r);

        if (GaveUp(self, g)) return;
        if (stuck.Stuck(self, true, dt))
        {
            r.jump = true;
            unstickYaw = yaw + (random.Next(2) == 0 ? -1f : 1f) * (100f + 70f * (float)random.NextDouble());
            unstickUntil = time + 1f;
            side = -side;
            if (++stuckCount >= 3)
            {
                stuckCount = 0;
                following = false;
                goal = null;
                goalIndex = -1;
            }
        }
    }

    /// <summary>
    /// Gives the goal up when the bot has not come a metre nearer to it for <see cref="GiveUp"/> seconds,
    /// however it moved meanwhile: a room it cannot leave, a wall it keeps following round, a locked gate.
    /// </summary>
    private bool GaveUp(Vector3 self, Vector3 g)
    {
        float left = BotSteering.Flat(self, g) + MathF.Abs(g.Y - self.Y);
        if (Vector3.DistanceSquared(g, progressGoal) > 1f || left < bestLeft - 1f)
        {
            progressGoal = g;
            bestLeft = left;
            progressSince = time;
            return false;
        }
        if (time - progressSince < GiveUp) return false;
        if (goalIndex >= 0) avoidUntil[goalIndex] = time + AvoidGivenUp;
        else TaskGivenUp();
        progressGoal = default;
        following = false;
        goal = null;
        goalIndex = -1;
        return true;
    }

    private bool Avoided(int index) => avoidUntil.TryGetValue(index, out var until) && time < until;

    // Wall following: once the way to the goal is blocked the bot keeps the wall on one side until
    // the goal is in the clear again and nearer than where the wall was met.
    private bool following;
    private int side = 1;
    private float followYaw, followFrom, followSince;
    private float nextSteerFeel = float.NegativeInfinity, nextDuckFeel = float.NegativeInfinity;

    private float Steer(BotView view, Vector3 self, Vector3 target)
    {
        if (time < nextSteerFeel) return following ? followYaw : BotSteering.Yaw(target - self);
        nextSteerFeel = time + FeelEvery;
        var body = view.body!;
        var waist = self + Vector3.UnitY * (StandingHeight(view) * 0.5f);
        float distance = BotSteering.Flat(self, target);
        float goalYaw = BotSteering.Yaw(target - self);
        float probe = MathF.Min(distance, 1.6f);
        var feet = self + Vector3.UnitY * 0.3f;
        // Free of walls at the waist and of pits and ledges underfoot.
        float Free(float heading, float range) =>
            MathF.Min(BotSenses.Clearance(waist, BotSteering.Heading(heading), range, body), BotSenses.GroundReach(feet, BotSteering.Heading(heading), range, body));
        bool open = Free(goalYaw, probe) >= probe * 0.95f;

        if (following && (time - followSince > 15f || (open && distance < followFrom - 0.5f
            && Free(goalYaw, MathF.Min(distance, FeelRange * 2f)) >= MathF.Min(distance, FeelRange * 2f) * 0.95f)))
            following = false;
        else if (!following && !open)
        {
            following = true;
            followFrom = distance;
            followSince = time;
            followYaw = goalYaw;
            float left = Free(goalYaw - 70f, FeelRange * 2f);
            float right = Free(goalYaw + 70f, FeelRange * 2f);
            if (MathF.Abs(left - right) > 0.5f) side = right > left ? 1 : -1;
        }
        if (!following) return goalYaw;

        // Turned towards the wall first, then away from it step by step: the first free heading hugs it.
        for (int k = 0; k <= 12; k++)
        {
            float h = followYaw - side * 60f + side * 20f * k;
            if (Free(h, 1.3f) >= 1.2f)
            {
                followYaw = h;
                return h;
            }
        }
        followYaw += 180f;
        return followYaw;
    }

    /// <summary>
    /// Knee and head feelers along the way the body faces: hop a low obstacle, duck under a low ceiling.
    /// Crouching toggles, so both are pressed only when the bot feels, never held between.
    /// </summary>
    private void Duck(BotView view, Vector3 self, float yaw, ref BotRequests r)
    {
        if (time < nextDuckFeel) return;
        nextDuckFeel = time + FeelEvery;
        var body = view.body!;
        float h = StandingHeight(view);
        var ahead = BotSteering.Heading(yaw);
        float waist = BotSenses.Clearance(self + Vector3.UnitY * (h * 0.5f), ahead, FeelRange, body);
        float knee = BotSenses.Clearance(self + Vector3.UnitY * 0.35f, ahead, FeelRange, body);
        float head = BotSenses.Clearance(self + Vector3.UnitY * (h * 0.92f), ahead, FeelRange, body);
        bool crouching = view.movement?.isCrouching == true;
        if (knee < 1f && waist >= FeelRange) r.jump = true;
        if (crouching ? head >= FeelRange && RoomAbove(self, h, body) : head < 1.2f && waist >= FeelRange) r.crouch = true;
    }

    // Probed from low down: a cast that starts inside a ceiling would not see it.
    private static bool RoomAbove(Vector3 self, float height, Transform body) =>
        BotSenses.Clearance(self + Vector3.UnitY * 0.5f, Vector3.UnitY, height, body) >= height - 0.8f;

    private static float StandingHeight(BotView view) =>
        view.movement is { defaultControllerHeight: > 0f } m ? m.defaultControllerHeight : view.BodyHeight;

    private static Transform? NearestLadder(BotView view, Vector3 self)
    {
        Transform? best = null;
        float bestDistance = 30f;
        foreach (var l in view.ladders)
        {
            if (l == null || !l) continue;
            float d = BotSteering.Flat(l.position, self);
            if (d < bestDistance)
            {
                best = l;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// A roam point other than the last and not right here. The killer prefers ones in plain view; a
    /// survivor weighs a few at random by how far they lie from where it saw the killer (or, before
    /// that, from where the killer enters) and from the other survivors, against the walk there.
    /// </summary>
    private void NextRoamGoal(BotView view, Vector3 self, Vector3 eye)
    {
        var points = view.roamPoints;
        if (points.Count == 0)
        {
            goal = self + BotSteering.Heading((float)random.NextDouble() * 360f) * 10f;
            goalIndex = -1;
            return;
        }
        var objective = view.isKiller ? KillerPatrolPoint(view, self) : null;
        patrolGoal = objective != null;
        if (objective != null)
        {
            goal = objective;
            goalIndex = -1;
            stuckCount = 0;
            return;
        }
        int pick = -1;
        float bestScore = float.MinValue;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int i = random.Next(points.Count);
            if (points.Count > 1 && i == goalIndex) continue;
            if (BotSteering.Flat(points[i], self) < GoalReached * 2f || Avoided(i)) continue;
            if (view.isKiller)
            {
                pick = i;
                if (view.body != null && BotSenses.CanSee(eye, points[i] + Vector3.UnitY, view.body, null)) break;
                continue;
            }
            float score = SurvivorScore(view, points[i], self) + 8f * (float)random.NextDouble();
            if (score > bestScore)
            {
                bestScore = score;
                pick = i;
            }
        }
        if (pick < 0) pick = (goalIndex + 1) % points.Count;
        goalIndex = pick;
        goal = points[pick];
        stuckCount = 0;
    }

    private float SurvivorScore(BotView view, Vector3 p, Vector3 self)
    {
        float score = -0.15f * BotSteering.Flat(p, self);
        if (time - lastSeenTime < DangerMemory) score += MathF.Min(BotSteering.Flat(p, lastSeen), 40f);
        else if (view.killerStarts.Count > 0)
        {
            float nearestStart = float.MaxValue;
            foreach (var k in view.killerStarts) nearestStart = MathF.Min(nearestStart, BotSteering.Flat(p, k));
            score += 0.5f * MathF.Min(nearestStart, 40f);
        }
        float nearestMate = 25f;
        foreach (var o in view.others)
            if (!o.isKiller && o.alive && o.root != null && o.root)
                nearestMate = MathF.Min(nearestMate, BotSteering.Flat(p, o.root.position));
        return score + 0.5f * nearestMate;
    }

    /// <summary>
    /// The roam point that puts the most ground between the bot and where it saw the killer, not past
    /// it, best one the killer cannot see from there: the killer is a little faster, so only breaking its sight saves a runner.
    /// </summary>
    private void FleeGoal(BotView view, Vector3 self)
    {
        var killerEye = lastSeen + Vector3.UnitY * (view.BodyHeight * 0.8f);
        var away = lastSeen - self;
        float bestScore = float.MinValue;
        int pick = -1;
        for (int i = 0; i < view.roamPoints.Count; i++)
        {
            var p = view.roamPoints[i];
            var toPoint = p - self;
            if (BotSteering.Flat(p, self) < GoalReached * 2f || Avoided(i)) continue;
            float toward = Vector3.Dot(Vec.Normalized(toPoint with { Y = 0f }), Vec.Normalized(away with { Y = 0f }));
            float score = BotSteering.Flat(p, lastSeen) - 0.3f * BotSteering.Flat(p, self) - (toward > 0.3f ? 100f : 0f);
            if (score > bestScore - HiddenBonus && view.body != null && !BotSenses.CanSee(killerEye, p + Vector3.UnitY, view.body, null)) score += HiddenBonus;
            if (score > bestScore)
            {
                bestScore = score;
                pick = i;
            }
        }
        if (pick < 0)
        {
            goal = self - Vec.Normalized(away with { Y = 0f }) * 10f;
            goalIndex = -1;
            return;
        }
        goalIndex = pick;
        goal = view.roamPoints[pick];
    }
}
