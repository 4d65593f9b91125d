using Engine;

/// <summary>Slows the whole game to a quarter of its speed while its switch is on, for a closer look.</summary>
public class SlowmoToggler : Component
{
    public const float SlowScale = 0.25f;

    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? SlowScale : 1f;
}
