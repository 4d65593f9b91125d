using System.Reflection;

namespace Engine.Resources;

/// <summary>Finds built-in text resources by name.</summary>
public interface ITextResourceProvider
{
    /// <summary>The text, or null when this provider has no resource of that name.</summary>
    Task<string?> LoadAsync(string name);
}

/// <summary>The application's built-in text resources, looked up by name across its providers.</summary>
public sealed class TextResources
{
    private readonly List<ITextResourceProvider> providers = [];

    public void AddProvider(ITextResourceProvider provider) => providers.Add(provider);

    /// <summary>
    /// Asks each provider in turn. No ConfigureAwait(false) here: a continuation that left the main
    /// thread's context would hop through the thread pool and arrive frames later, nondeterministically.
    /// </summary>
    public async Task<string?> LoadAsync(string name)
    {
        foreach (var provider in providers)
        {
            var text = await provider.LoadAsync(name);
            if (text != null)
                return text;
        }
        return null;
    }
}

/// <summary>Manifest resources of an assembly whose logical names start with a prefix ("sheet:SETTINGS").</summary>
public sealed class EmbeddedTextResources(Assembly assembly, string prefix) : ITextResourceProvider
{
    /// <summary>The resource lives in the loaded assembly's memory: reading it is immediate.</summary>
    public Task<string?> LoadAsync(string name)
    {
        if (string.IsNullOrEmpty(name))
            return Task.FromResult<string?>(null);
        using var stream = assembly.GetManifestResourceStream(prefix + name);
        if (stream == null)
            return Task.FromResult<string?>(null);
        using var reader = new StreamReader(stream);
        return Task.FromResult<string?>(reader.ReadToEnd());
    }

    public IEnumerable<string> Names => assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
        .Select(n => n[prefix.Length..]);
}

/// <summary>Texts held in memory; tests and tools use it.</summary>
public sealed class MemoryTextResources : ITextResourceProvider
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public string this[string name]
    {
        set => texts[name] = value;
    }

    public Task<string?> LoadAsync(string name) => Task.FromResult(texts.GetValueOrDefault(name));
}
