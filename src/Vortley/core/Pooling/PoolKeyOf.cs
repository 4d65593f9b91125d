namespace Velmora.Utils;

/// <summary>The key-less pool key of a type: its simple name, read once.</summary>
internal static class PoolKeyOf<T>
{
    public static readonly string Key = typeof(T).Name;
}
