namespace Engine;

/// <summary>The built-in templates, found by name or by resource path ("Prefabs/Star").</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);

    public void Register(Template template, string? path = null)
    {
        byPath[template.Name] = template;
        if (!string.IsNullOrEmpty(path))
            byPath[path] = template;
    }

    public Template? Find(string nameOrPath) => byPath.GetValueOrDefault(nameOrPath);

    public IEnumerable<Template> All => byPath.Values.Distinct();
}
