namespace Velmora.Utils;

/// <summary>A pooled UI object: the contract of <see cref="Poolable"/>, under the name the UI classes derive from.</summary>
public class PoolableUI : Poolable;
