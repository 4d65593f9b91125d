using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Velmora.Autoplay;

using Character = Velmora.Vortley.Character;
using PlayerState = Velmora.Vortley.Character.PlayerState;

/// <summary>
/// Plays a started game the way a careful player would, through the pointer alone: the finger goes
/// down on the play area, the joystick opens under it and the drag steers. Each frame it looks at the
/// belt (the figure, the current star, the props in the obstacle holder, the rim), tries a fan of
/// drags against a short forecast and keeps the one that gets closest to the star without meeting a
/// prop or the rim. Knocked over, it gets up by the stand-up rule of the settings.
/// Call <see cref="Act"/> once before every frame.
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>Where the finger goes down: the middle of the lower half, clear of the HUD's buttons.</summary>
    public static readonly Vector2 DefaultAnchor = new(270, 700);

    private const float Horizon = 1.5f;
    private const int ForecastSteps = 10;
    private const float GoalHaste = 0.3f;
    private const float StuckSeconds = 0.5f;
    private const float FigureRadius = 0.35f;
    private const float Margin = 0.35f;
    private const float RimMargin = 1.4f;
    private const float HeavyMass = 10f;
    private const float BeltEdge = 4.1f;

    private static readonly Vector2[] Drags = BuildDrags();

    private readonly EngineRuntime runtime;
    private readonly ScriptedInput input;
    private readonly Dictionary<ObstacleBase, (Vector2 Position, int Frame)> lastSeen = [];
    private readonly List<Seen> props = [];
    private readonly Vector2 anchor;
    private bool fingerDown;
    private Vector2 lastDrag;
    private PlayerState lastState;
    private int tapFrame = -1;
    private readonly int decideEvery;
    private readonly bool mindsProps;
    private int frame;
    private float nearStar;
    private float backOff;
    private float lastPlan;

    private readonly record struct Seen(Vector2 Position, Vector2 Velocity, float Radius, bool Heavy);

    /// <param name="decideEvery">Frames between two looks at the belt: 1 reacts at once, 15 like a relaxed player (a quarter second).</param>
    /// <param name="mindsProps">False walks straight through the props: shows what they do to a careless player.</param>
    public ScriptedPlayer(EngineRuntime runtime, ScriptedInput input, int seed = 0, Vector2? anchor = null, int decideEvery = 1, bool mindsProps = true)
    {
        this.mindsProps = mindsProps;
        this.decideEvery = Math.Max(1, decideEvery);
        this.runtime = runtime;
        this.input = input;
        // The seed moves the finger's spot a little, as no two players press at the same place.
        var random = new Random(seed);
        this.anchor = (anchor ?? DefaultAnchor) + new Vector2(random.Next(-40, 41), random.Next(-40, 41));
        runtime.Input.Source = input;
    }

    /// <summary>Times the figure was knocked over.</summary>
    public int Stumbles { get; private set; }

    /// <summary>Of <see cref="Stumbles"/>, the times a person knocked it over.</summary>
    public int StumblesByPeople { get; private set; }

    /// <summary>Stand-ups the player asked for with the finger: double taps or releases.</summary>
    public int StandUps { get; private set; }

    /// <summary>
    /// Something on the belt to walk into instead of the star, such as a person to bump; it is not
    /// steered around. Null (the default) plays for the stars.
    /// </summary>
    public ObstacleBase? Chase { get; set; }

    /// <summary>The drag of the last frame, as a joystick amount (x sideways, y outwards).</summary>
    public Vector2 Drag => lastDrag;

    /// <summary>Decides this frame's pointer; call before stepping the runtime.</summary>
    public void Act()
    {
        var game = GameController.Instance != null ? GameController.Game : null;
        var character = game?.Character as Character;
        if (game == null || character == null || character.Data == null)
        {
            Lift();
            return;
        }
        frame++;
        var state = character.State;
        if (state == PlayerState.STUMBLING && lastState != PlayerState.STUMBLING)
        {
            Stumbles++;
            if (character.KnockedDownBy is ObstaclePerson)
                StumblesByPeople++;
        }
        lastState = state;

        switch (GameController.Model.State)
        {
            case GameState.READY_TO_START when state == PlayerState.WALKING:
                // The first touch starts the run.
                Steer(Vector2.Zero);
                return;
            case GameState.RUNNING:
                break;
            default:
                Lift();
                return;
        }

        Look(game);
        if (tapFrame >= 0)
        {
            DoubleTap();
            return;
        }
        switch (state)
        {
            case PlayerState.WALKING:
                Steer(Decide() ? Plan(character, game, character.Data.SpeedWalk) : lastDrag);
                return;
            case PlayerState.CRAWLING:
                Crawl(character, game);
                return;
            default:
                // Stumbling or getting up: the drag does nothing; hold the finger still.
                if (fingerDown)
                    Steer(Vector2.Zero);
                return;
        }
    }

    /// <summary>Lifts the finger.</summary>
    public void Lift()
    {
        if (fingerDown)
            input.SetPointer(anchor, false);
        fingerDown = false;
        lastDrag = Vector2.Zero;
    }

    private void Crawl(Character character, Game game)
    {
        var level = GameController.Model.CurrentLevel!.Def;
        var settings = Controller.Model!.Settings;
        // Too close to the rim to spend time getting up: crawl out first.
        float belt = game.Conveyor?.Speed ?? 0;
        bool nearRim = character.Distance < level.DistanceMin + RimMargin + belt;
        switch (settings.controlStandUp)
        {
            case Settings.ControlStandUp.ON_DOUBLE_TAP when !nearRim:
                StandUps++;
                tapFrame = 0;
                DoubleTap();
                return;
            case Settings.ControlStandUp.ON_RELEASE when !nearRim && fingerDown:
                StandUps++;
                Lift();
                return;
            case Settings.ControlStandUp.ON_LOCATION:
            case not Settings.ControlStandUp.DISABLED when nearRim:
                Steer(new Vector2(0, 1));
                return;
            default:
                Steer(Decide() ? Plan(character, game, character.Data.SpeedCrawl) : lastDrag);
                return;
        }
    }

    /// <summary>Whether this frame brings a new decision; in between the finger holds its drag.</summary>
    private bool Decide() => frame % decideEvery == 0;

    // Up, two short taps on the same spot, up again; the next frame steers anew.
    private static readonly bool[] TapPattern = [false, true, true, false, false, true, true, false, false];

    private void DoubleTap()
    {
        bool down = TapPattern[tapFrame];
        input.SetPointer(anchor, down);
        fingerDown = down;
        lastDrag = Vector2.Zero;
        if (++tapFrame >= TapPattern.Length)
            tapFrame = -1;
    }

    /// <summary>Puts the finger down (first frame at the anchor) and drags it to give <paramref name="amount"/>.</summary>
    private void Steer(Vector2 amount)
    {
        lastDrag = amount;
        if (!fingerDown)
        {
            fingerDown = true;
            input.SetPointer(anchor, true);
            return;
        }
        var joystick = runtime.FindFirstObjectByType<Joystick>();
        if (joystick?.rectTransform == null || !joystick.Executing)
        {
            input.SetPointer(anchor, true);
            return;
        }
        var rect = joystick.rectTransform;
        var centre = rect.GetCanvasPosition();
        float length = amount.Length();
        // Never exactly on the centre: that leaves the last amount in place.
        var direction = length > 1e-4f ? amount / length : new Vector2(0, 1);
        float share = ShareFor(joystick, MathF.Min(1, length));
        var canvasPoint = centre + direction * (share * joystick.Radius);
        input.SetPointer(UiSpace.CanvasToScreenPoint(rect, canvasPoint), true);
    }

    /// <summary>The finger's share of the stick's radius that gives an amount of <paramref name="length"/>.</summary>
    private static float ShareFor(Joystick joystick, float length)
    {
        if (length >= 1)
            return 1;
        if (length <= 1e-4f)
            return 0.004f;
        float lo = 0, hi = 1;
        for (int i = 0; i < 20; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (joystick.ComputeJoystickPowerCircle(mid, Vector2.UnitX).Length() < length)
                lo = mid;
            else
                hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The props on the belt now, with the velocity seen since the last frame.</summary>
    private void Look(Game game)
    {
        props.Clear();
        var holder = mindsProps ? game.Spawner?.obstacleHolder : null;
        float dt = runtime.Clock.DeltaTime;
        float belt = game.Conveyor?.Speed ?? 0;
        if (holder == null)
            return;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy)
                continue;
            var prop = child.GameObject.GetComponent<ObstacleBase>();
            if (prop == null || prop.IsCollectable || prop == Chase)
                continue;
            var p3 = Where(prop);
            var p = new Vector2(p3.X, p3.Z);
            Vector2 velocity;
            // Seen last frame: its own motion; just out of the pool: what the belt would do to it.
            if (lastSeen.TryGetValue(prop, out var before) && before.Frame == frame - 1 && dt > 0)
                velocity = (p - before.Position) / dt;
            else
                velocity = p.LengthSquared() > 1e-6f ? -Vector2.Normalize(p) * belt : Vector2.Zero;
            lastSeen[prop] = (p, frame);
            // Props in the air or already in the hole do not block the way.
            if (p3.Y > 2.5f || p3.Y < -0.5f)
                continue;
            float scale = child.LossyScale.X;
            var mesh = (prop as Obstacle)?.MeshRenderer?.Mesh;
            float radius = mesh != null ? MathF.Max(mesh.Bounds.Extents.X, MathF.Max(mesh.Bounds.Extents.Y, mesh.Bounds.Extents.Z)) * scale : 0.6f;
            float mass = prop.Body?.Mass ?? 1;
            props.Add(new Seen(p, velocity, radius, mass >= HeavyMass));
        }
    }

    /// <summary>Where an obstacle is: a limp person lies where its body went, away from its model's root.</summary>
    private static Vector3 Where(ObstacleBase obstacle) =>
        obstacle is ObstaclePerson person ? person.BodyPosition : obstacle.Model.Position;

    /// <summary>The drag, as a joystick amount, that does best against the forecast.</summary>
    private Vector2 Plan(Character character, Game game, Speed speed)
    {
        var level = GameController.Model.CurrentLevel!.Def;
        var p3 = character.Transform.Position;
        var here = new Vector2(p3.X, p3.Z);
        var outward = here.LengthSquared() > 1e-6f ? Vector2.Normalize(here) : new Vector2(0, -1);
        // The joystick's x pushes along (r × down): a quarter turn of the outward direction.
        var sideways = new Vector2(outward.Y, -outward.X);
        float reach = character.Distance < level.DistanceMax ? 1 : 0;
        var goal = Goal(game, here, outward, level);

        var best = Vector2.Zero;
        float bestCost = float.MaxValue;
        foreach (var drag in Drags)
        {
            var velocity = sideways * (speed.lateral * drag.X) + outward * (reach * speed.vertical * drag.Y);
            float cost = Cost(here, velocity, goal, level) + 0.15f * Vector2.Distance(drag, lastDrag);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = drag;
            }
        }
        return best;
    }

    /// <summary>The current star, or a safe spot to wait on while the next one comes out.</summary>
    private Vector2 Goal(Game game, Vector2 here, Vector2 outward, LevelDef level)
    {
        if (Chase != null && Chase.GameObject.ActiveInHierarchy)
        {
            var c = Where(Chase);
            return new Vector2(c.X, c.Z);
        }
        var items = game.Points.Items;
        if (items != null)
        {
            foreach (var item in items)
            {
                if (item is ObstaclePoint star)
                {
                    var s = star.Model.Position;
                    var at = new Vector2(s.X, s.Z);
                    return Through(here, at, outward);
                }
            }
        }
        nearStar = 0;
        float safe = level.DistanceMin + RimMargin + 1.5f;
        return here.Length() < safe ? outward * safe : here;
    }

    /// <summary>
    /// The star itself; but standing in it for a while without taking it, step back out and walk
    /// in again, as a player would.
    /// </summary>
    private Vector2 Through(Vector2 here, Vector2 star, Vector2 outward)
    {
        // Plans may be several frames apart.
        float now = runtime.Clock.Time;
        float dt = MathF.Min(now - lastPlan, 0.5f);
        lastPlan = now;
        if (backOff > 0)
        {
            backOff -= dt;
            return star + outward * 2.2f;
        }
        if (Vector2.Distance(here, star) < 0.9f)
        {
            nearStar += dt;
            if (nearStar > StuckSeconds)
            {
                nearStar = 0;
                backOff = 1.0f;
            }
        }
        else
        {
            nearStar = 0;
        }
        return star;
    }

    private float Cost(Vector2 here, Vector2 velocity, Vector2 goal, LevelDef level)
    {
        float cost = 0;
        float step = Horizon / ForecastSteps;
        // The sooner and the closer the drag passes the goal, the better.
        float closest = Vector2.Distance(here, goal);
        for (int k = 1; k <= ForecastSteps; k++)
        {
            float t = k * step;
            var me = here + velocity * t;
            me.X = Math.Clamp(me.X, -Character.BeltHalfWidth, Character.BeltHalfWidth);
            float urgency = Horizon + step - t;
            closest = MathF.Min(closest, Vector2.Distance(me, goal) + GoalHaste * t);
            float distance = me.Length();
            float rim = level.DistanceMin + RimMargin;
            if (distance < rim)
                cost += 40 * (rim - distance) * urgency;
            if (MathF.Abs(me.X) > BeltEdge)
                cost += 2 * (MathF.Abs(me.X) - BeltEdge) * urgency;
            foreach (var prop in props)
            {
                var there = prop.Position + prop.Velocity * t;
                float clear = FigureRadius + prop.Radius + Margin;
                float gap = Vector2.Distance(me, there);
                if (gap < clear)
                    cost += (prop.Heavy ? 30 : 8) * (clear - gap) * urgency;
            }
        }
        return cost + closest;
    }

    /// <summary>Standing still, then full and gentle drags in sixteen directions.</summary>
    private static Vector2[] BuildDrags()
    {
        var drags = new List<Vector2> { Vector2.Zero };
        foreach (float length in (float[])[1f, 0.5f])
        {
            for (int i = 0; i < 16; i++)
            {
                float angle = i * MathF.PI / 8;
                drags.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length);
            }
        }
        return [.. drags];
    }
}
