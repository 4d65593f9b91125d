/*
 * Gives the reference scan one type for each way of naming another: each names a single lower
 * type, except ByNothing, which names none.
 */
namespace Vortley.Tests.Layers.Fixture;

internal class ByBase : LowerBase;

internal class ByField
{
    public LowerField Field = new();
}

internal class ByBody
{
    public void Run() => LowerBody.Touch();
}

internal class ByLambda
{
    /// <summary>
    /// The lambda body lands in a nested closure class, which the scan must credit to ByLambda.
    /// </summary>
    public Func<int> Make() => () => LowerLambda.Value;
}

internal class ByIterator
{
    public IEnumerable<int> Run()
    {
        yield return LowerIterator.Value;
    }
}

internal class ByGenericArgument
{
    public int Count() => new List<LowerGeneric>().Count;
}

internal class ByNestedEnum
{
    /// <summary>
    /// The enum value itself compiles to a bare number; boxing it leaves the type's token in the
    /// IL.
    /// </summary>
    public object Box() => LowerHolder.Kind.B;
}

[LowerMark]
internal class ByAttribute;

internal class ByTypeof
{
    public Type Of() => typeof(LowerToken);
}

internal class ByCatch
{
    public bool Run(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (LowerException)
        {
            return false;
        }
    }
}

internal class ByNothing
{
    public int Run() => 0;
}
