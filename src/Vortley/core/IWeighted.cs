namespace Velmora.Utils;

/// <summary>Anything that can be picked by weight.</summary>
public interface IWeighted
{
    int Weight { get; }
}
