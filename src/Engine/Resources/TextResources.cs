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

    /// <summary>Loads in the background; the awaiting code resumes on the main thread.</summary>
    public async Task<string?> LoadAsync(string name)
    {
        foreach (var provider in providers)
        {
            var text = await provider.LoadAsync(name).ConfigureAwait(false);
            if (text != null)
                return text;
        }
        return null;
    }
}

/// <summary>Manifest resources of an assembly whose logical names start with a prefix ("sheet:SETTINGS").</summary>
public sealed class EmbeddedTextResources(Assembly assembly, string prefix) : ITextResourceProvider
{
    public async Task<string?> LoadAsync(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var stream = assembly.GetManifestResourceStream(prefix + name);
        if (stream == null)
            return null;
        await using (stream.ConfigureAwait(false))
        {
            using var reader = new StreamReader(stream);
            return await reader.ReadToEndAsync().ConfigureAwait(false);
        }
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
