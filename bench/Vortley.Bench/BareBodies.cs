using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Velmora.Vortley;

namespace Vortley.Bench;

/// <summary>One collider as a plain shape in its body's frame, at a scale of 1 for props (they are rescaled when respawned).</summary>
public readonly record struct ShapeRecipe(ShapeKind Kind, Vector3 Size, Vector3 Offset, Quaternion Rotation);

/// <summary>Box: Size is the full extents. Sphere: Size.X is the radius. Capsule: Size.X radius, Size.Y straight length.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>What a body in the bare world stands for: it decides the pair filter and the floor test.</summary>
public enum BareRole
{
    Floor,
    Rail,
    Prop,
    Character,
    Star,

    /// <summary>A person's upright body: kinematic, carried by the belt while the person stands.</summary>
    Person,

    /// <summary>One body of a person's ragdoll: kinematic while standing, dynamic while limp.</summary>
    Limb,
}

public sealed class BareBody
{
    public required BareRole Role;
    public required ShapeRecipe[] Shapes;
    public required Vector3 Position;
    public required Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Mass = 1;
    public float Scale = 1;
    public float Friction;
    public float Restitution;
    public float Drag;
    public float AngularDrag;
    public bool Kinematic;
    public bool Awake = true;

    /// <summary>The body's frame is at its centre of mass, this far from its object's origin in the object's axes.</summary>
    public Vector3 CenterOfMass;

    public float SleepThreshold = Rigidbody.DefaultSleepThreshold;
    public float SleepAngularThreshold = Rigidbody.DefaultSleepThreshold;
    public float SleepTime = 1f;

    /// <summary>The prop's sheet entry, for drawing the mass and scale of a respawned copy.</summary>
    public ObstacleDef? Def;
}

/// <summary>
/// The bodies of a running game, read from its components: every static collider of the level
/// (the floor slabs and ring, the rails), every prop on the belt, the character and the star, with
/// the shapes our colliders build from their sizes and scales, and the poses and velocities of now.
/// </summary>
public sealed partial class BareSnapshot
{
    public readonly List<BareBody> Bodies = [];
    public required Bounds SpawnBounds;
    public required float BeltSpeed;
    public required float CharacterSpeed;
    public required float DistanceMax;

    public int Count(BareRole role) => Bodies.Count(b => b.Role == role);

    /// <summary>The people, by the crowd's index; empty without people.</summary>
    public readonly List<BarePerson> People = [];

    public static BareSnapshot Capture(GameFrameScene scene)
    {
        var character = scene.Character;
        var walking = character.State is Character.PlayerState.WALKING or Character.PlayerState.STANDING;
        var level = GameController.Model.CurrentLevel!.Def;
        var snapshot = new BareSnapshot
        {
            SpawnBounds = scene.Spawner.SpawnBounds,
            BeltSpeed = scene.BeltSpeed,
            CharacterSpeed = (walking ? character.Data.SpeedWalk : character.Data.SpeedCrawl).vertical,
            DistanceMax = level.DistanceMax,
        };

        var colliders = new List<Collider>();
        var runtime = scene.Runtime;
        foreach (var loaded in runtime.Scenes.LoadedScenes.Append(runtime.Scenes.SurvivorScene).Distinct())
        {
            for (int i = 0; i < loaded.RootCount; i++)
                loaded.GetRoot(i).GetComponentsInChildren(colliders);
        }
        // Static ones only; the spawn box is a trigger nothing listens to, so bare physics would not have it.
        // A switched-off collider (a limp person's upright one) has no body either.
        foreach (var c in colliders)
        {
            if (c.AttachedRigidbody != null || c.IsTrigger || !c.IsActiveAndEnabled)
                continue;
            var t = c.Transform;
            snapshot.Bodies.Add(new BareBody
            {
                Role = c.GameObject.CompareTag(Obstacle.FloorTag) ? BareRole.Floor : BareRole.Rail,
                Shapes = [Recipe(c, t.Position, t.Rotation, 1)],
                Position = t.Position,
                Rotation = t.Rotation,
                Friction = c.Friction,
                Restitution = c.Bounciness,
            });
        }

        foreach (var item in scene.Spawner.tracker.Items!)
        {
            // A prop dropped in this frame gets its body at the next physics step.
            if (item is not Obstacle prop || prop.Body is not { } rb || !HasShapes(rb))
                continue;
            float scale = prop.Transform.LocalScale.X;
            var body = FromRigidbody(rb, BareRole.Prop, scale);
            body.Def = scene.DefOf(prop.GetComponent<PropLook>()!.design!.Name);
            snapshot.Bodies.Add(body);
        }

        snapshot.Bodies.Add(FromRigidbody(character.Body, BareRole.Character, 1));
        foreach (var item in scene.Game.Points.Items!)
        {
            if (item is ObstacleBase star && star.Body is { } rb)
                snapshot.Bodies.Add(FromRigidbody(rb, BareRole.Star, 1));
        }
        if (scene.Crowd != null)
            CapturePeople(scene.Crowd, snapshot.People);
        return snapshot;
    }

    private static bool HasShapes(Rigidbody rb) => rb.GetComponentInChildren<Collider>()?.AttachedRigidbody == rb;

    private static BareBody FromRigidbody(Rigidbody rb, BareRole role, float scale)
    {
        var colliders = new List<Collider>();
        rb.GameObject.GetComponentsInChildren(colliders);
        var t = rb.Transform;
        var shapes = colliders.Where(c => c.AttachedRigidbody == rb).Select(c => Recipe(c, t.Position, t.Rotation, scale)).ToArray();
        var first = colliders.First(c => c.AttachedRigidbody == rb);
        return new BareBody
        {
            Role = role,
            Shapes = shapes,
            Position = rb.Position,
            Rotation = rb.Rotation,
            Velocity = rb.Velocity,
            AngularVelocity = rb.AngularVelocity,
            Mass = rb.Mass,
            Scale = scale,
            Friction = colliders.Max(c => c.Friction),
            Restitution = colliders.Max(c => c.Bounciness),
            Drag = rb.Drag,
            AngularDrag = rb.AngularDrag,
            Kinematic = rb.IsKinematic,
            Awake = !rb.IsSleeping && first.AttachedRigidbody != null,
        };
    }

    /// <summary>The shape a collider builds, in the frame of a body at the given pose, divided by <paramref name="scale"/>.</summary>
    private static ShapeRecipe Recipe(Collider c, Vector3 bodyPosition, Quaternion bodyRotation, float scale)
    {
        var t = c.Transform;
        var inverse = Quaternion.Inverse(bodyRotation);
        var lossy = Vector3.Abs(t.LossyScale) / scale;
        var rotation = Quaternion.Normalize(inverse * t.Rotation);
        var origin = Vector3.Transform(t.Position - bodyPosition, inverse) / scale;
        Vector3 Point(Vector3 local) => origin + Vector3.Transform(local * lossy, rotation);
        switch (c)
        {
            case BoxCollider box:
                return new ShapeRecipe(ShapeKind.Box, Vector3.Abs(box.Size) * lossy, Point(box.Center), rotation);
            case SphereCollider sphere:
                float r = MathF.Abs(sphere.Radius) * MathF.Max(lossy.X, MathF.Max(lossy.Y, lossy.Z));
                return new ShapeRecipe(ShapeKind.Sphere, new Vector3(r, 0, 0), Point(sphere.Center), rotation);
            case CapsuleCollider capsule:
                {
                    (float along, float across) = capsule.Direction switch
                    {
                        0 => (lossy.X, MathF.Max(lossy.Y, lossy.Z)),
                        2 => (lossy.Z, MathF.Max(lossy.X, lossy.Y)),
                        _ => (lossy.Y, MathF.Max(lossy.X, lossy.Z)),
                    };
                    float radius = MathF.Abs(capsule.Radius) * across;
                    float straight = MathF.Abs(capsule.Height) * along - 2 * radius;
                    var turn = capsule.Direction switch
                    {
                        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
                        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                        _ => Quaternion.Identity,
                    };
                    return straight > 1e-4f
                        ? new ShapeRecipe(ShapeKind.Capsule, new Vector3(radius, straight, 0), Point(capsule.Center), Quaternion.Normalize(rotation * turn))
                        : new ShapeRecipe(ShapeKind.Sphere, new Vector3(radius, 0, 0), Point(capsule.Center), rotation);
                }
            default:
                throw new NotSupportedException("The bare world has no stand-in for a " + c.GetType().Name + ".");
        }
    }
}
