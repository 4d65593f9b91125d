/*
 * Searches GetInterfaces, so an interface does not count as implementing itself.
 */
namespace Velmora.Parser;

public static class TypeExtensions
{
    public static bool IsImplementationOf(this Type baseType, Type interfaceType) =>
        Array.IndexOf(baseType.GetInterfaces(), interfaceType) >= 0;
}
