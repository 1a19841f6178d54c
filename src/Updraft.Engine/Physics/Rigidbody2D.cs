/*
 * Holds an object's physics settings and stands between it and the library body that moves it.
 * Activation has the scene's physics world create the body from these fields, and deactivation
 * takes it out again. While a body exists it answers for both velocities; otherwise the private
 * fields do.
 */
using System.Numerics;
using Updraft.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Updraft.Engine.Physics;

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A 2D physics body: physics moves its object from velocity, forces and drag. Gravity scale is 0
/// unless content sets it. A kinematic body is moved by its behaviours and only pushes others.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public float mass = 1;
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale;
    public bool isKinematic;
    public bool freezeRotation;

    [NoClone] internal AetherBody? Body;
    [NoClone] Vector2 velocity;
    [NoClone] float angularVelocity;
    [NoClone] internal Vector2 force;
    [NoClone] internal Vector3 WrittenPosition;
    [NoClone] internal float WrittenRotation;

    public Vector2 Velocity
    {
        get => Body != null ? Physics2DWorld.ToNumerics(Body.LinearVelocity) : velocity;
        set
        {
            velocity = value;
            if (Body != null) Body.LinearVelocity = Physics2DWorld.ToAether(value);
        }
    }

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * 180f / MathF.PI : angularVelocity;
        set
        {
            angularVelocity = value;
            // The body turns in radians: 180 set here becomes π on it.
            if (Body != null) Body.AngularVelocity = value * MathF.PI / 180f;
        }
    }

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Degrees.</summary>
    public float Rotation => Transform.Rotation;

    public void AddForce(Vector2 f, ForceMode2D mode = ForceMode2D.Force)
    {
        // A force only adds up in the field, while an impulse changes velocity at once: (4, 0) on
        // mass 2 adds (2, 0). The floor keeps a zero mass from dividing by zero.
        if (mode == ForceMode2D.Force) force += f;
        else Velocity += f / Math.Max(mass, 1e-6f);
    }

    public void MovePosition(Vector2 position) =>
        Transform.Position = new Vector3(position, Transform.Position.Z);

    internal override void Activated() => Scene.Physics.AttachBody(this);
    internal override void Deactivated()
    {
        // Must come before DetachBody, which sets Body to null and leaves the getters only these
        // fields.
        if (Body != null)
        {
            velocity = Physics2DWorld.ToNumerics(Body.LinearVelocity);
            angularVelocity = Body.AngularVelocity * 180f / MathF.PI;
        }
        GameObject.Scene?.PhysicsIfCreated?.DetachBody(this);
    }

    /// <summary>
    /// ApplyMass gives mass to dynamic bodies only.
    /// </summary>
    internal AetherBodyType BodyType => isKinematic ? AetherBodyType.Kinematic : AetherBodyType.Dynamic;
}
