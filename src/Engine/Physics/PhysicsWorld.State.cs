namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A fingerprint of the simulation: every body's id, pose and velocities, bit for bit, in the
    /// world's own order. Two runs that agree on it have simulated the same thing so far.
    /// </summary>
    public ulong StateHash()
    {
        ulong hash = 14695981039346656037ul;
        void Mix(uint bits) => hash = (hash ^ bits) * 1099511628211ul;
        void MixFloat(float value) => Mix(BitConverter.SingleToUInt32Bits(value));
        void MixVector(float x, float y, float z)
        {
            MixFloat(x);
            MixFloat(y);
            MixFloat(z);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var data = rb.Body!.Data;
            Mix((uint)rb.Id);
            MixVector(data.Position.X, data.Position.Y, data.Position.Z);
            MixVector(data.Orientation.X, data.Orientation.Y, data.Orientation.Z);
            MixFloat(data.Orientation.W);
            MixVector(data.Velocity.X, data.Velocity.Y, data.Velocity.Z);
            MixVector(data.AngularVelocity.X, data.AngularVelocity.Y, data.AngularVelocity.Z);
        }
        Mix((uint)bodies.Count);
        Mix((uint)step);
        return hash;
    }
}
