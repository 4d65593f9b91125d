namespace Velmora.Vortley;

/// <summary>
/// Something the belt carries towards the hole. Each rider keeps its own rule for when it rides
/// and which of its bodies move; the belt hands it the step's carry, once per physics step.
/// </summary>
public interface IBeltRider
{
    /// <summary>Called before each physics step while the rider is registered with the belt.</summary>
    void Ride(in BeltCarry carry);
}
