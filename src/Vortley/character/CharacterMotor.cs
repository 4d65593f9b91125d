using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Physics;

namespace Velmora.Vortley;

using PlayerState = Character.PlayerState;

/// <summary>
/// Turns the joystick into the figure's movement each physics step: the steering velocity, the walk
/// blend, the turn of the model, the body facing the hole and the belt's edges. A step that does not
/// steer leaves the figure to the belt, which carries it before the physics step.
/// </summary>
internal sealed class CharacterMotor(Character character)
{
    private const float DampTime = 0.1f;
    private const float SmoothTime = 0.1f;

    private float rot;
    private float rotationSpeed;
    private bool leftToBelt;
    private Vector3 leftAt;

    public void Reset()
    {
        rot = 0;
        rotationSpeed = 0;
        leftToBelt = false;
    }

    public void Step(Joystick? joystick, float beltSpeed, float dt)
    {
        leftToBelt = false;
        var state = character.State;
        if (state is PlayerState.NONE or PlayerState.INTRO_FALLING or PlayerState.OUTRO_FALLING)
            return;
        var rb = character.Body;
        var animator = character.Animator;
        var position = character.Transform.Position;
        var r = Vector3.Normalize(position);
        var s = Vector3.Normalize(Vector3.Cross(r, -Vector3.UnitY));
        float reach = character.Distance < Character.Level.DistanceMax ? 1 : 0;

        // The step's velocity is exactly the sum of the changes below; mass only matters in contacts.
        rb.Velocity = Vector3.Zero;
        float turnTarget;
        if (joystick != null && joystick.Executing && state is PlayerState.WALKING or PlayerState.CRAWLING)
        {
            var amount = joystick.CurrentAmount;
            var v = state == PlayerState.WALKING ? character.Data.SpeedWalk : character.Data.SpeedCrawl;
            rb.AddForce(s * (v.lateral * amount.X), ForceMode.VelocityChange);
            rb.AddForce(r * (reach * v.vertical * amount.Y), ForceMode.VelocityChange);
            animator?.SetFloat("Speed", -beltSpeed - reach * v.vertical * amount.Y, DampTime, dt);
            animator?.SetFloat("Direction", -(v.lateral * amount.X), DampTime, dt);
            turnTarget = v.rotation * amount.X;
        }
        else
        {
            // Carried from where this step began, even if the edge below moves the body.
            leftToBelt = true;
            leftAt = position;
            animator?.SetFloat("Speed", 0, DampTime, dt);
            animator?.SetFloat("Direction", 0, DampTime, dt);
            turnTarget = 0;
        }

        rot = Damping.SmoothDamp(rot, turnTarget, ref rotationSpeed, SmoothTime, dt);
        if (animator != null)
            animator.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rot * MathF.PI / 180f);
        rb.Rotation = CameraMath.LookRotation(new Vector3(-position.X, 0, -position.Z));

        var bodyPosition = rb.Position;
        if (MathF.Abs(bodyPosition.X) > Character.BeltHalfWidth)
            rb.Position = new Vector3(MathF.CopySign(Character.BeltHalfWidth, bodyPosition.X), bodyPosition.Y, bodyPosition.Z);
    }

    /// <summary>The belt's pull, only after a step that left the figure to it: steering replaces the belt.</summary>
    public void Ride(in BeltCarry carry)
    {
        if (!leftToBelt)
            return;
        leftToBelt = false;
        carry.Carry(character.Body, leftAt);
    }
}
