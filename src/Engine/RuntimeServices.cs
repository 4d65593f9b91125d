using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// State that the layers above the engine keep per runtime, one object per type. It lives and dies
/// with its runtime, so such state needs no static home that would outlive the runtime.
/// </summary>
public sealed class RuntimeServices
{
    private readonly Dictionary<Type, object> services = [];

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first request.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
            return (T)found;
        var made = create() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} made nothing.");
        services.Add(typeof(T), made);
        return made;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }
}
