namespace Vortley.Tests.Layers.Fixture;

// Each lower type is named by exactly one upper type, each in one way.
internal class LowerBase;

internal class LowerField;

internal static class LowerBody
{
    public static void Touch() { }
}

internal static class LowerLambda
{
    public static int Value => 1;
}

internal static class LowerIterator
{
    public static int Value => 1;
}

internal class LowerGeneric;

internal static class LowerHolder
{
    internal enum Kind
    {
        A,
        B,
    }
}

[AttributeUsage(AttributeTargets.Class)]
internal sealed class LowerMarkAttribute : Attribute;

internal class LowerToken;

internal sealed class LowerException : Exception;
