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

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var data = rb.Body!.Data;
            Mix((uint)rb.Id);
            MixFloat(data.Position.X);
            MixFloat(data.Position.Y);
            MixFloat(data.Position.Z);
            MixFloat(data.Orientation.X);
            MixFloat(data.Orientation.Y);
            MixFloat(data.Orientation.Z);
            MixFloat(data.Orientation.W);
            MixFloat(data.Velocity.X);
            MixFloat(data.Velocity.Y);
            MixFloat(data.Velocity.Z);
            MixFloat(data.AngularVelocity.X);
            MixFloat(data.AngularVelocity.Y);
            MixFloat(data.AngularVelocity.Z);
        }
        Mix((uint)bodies.Count);
        Mix((uint)step);
        return hash;
    }
}
