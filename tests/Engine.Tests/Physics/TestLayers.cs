namespace Engine.Tests.Physics;

/// <summary>Layer numbers the physics tests put their objects on; the engine names none of them.</summary>
internal static class TestLayers
{
    public const int Walker = 8;
    public const int Ground = 9;
    public const int Prop = 10;
    public const int Limb = 11;
    public const int Pickup = 12;
}
