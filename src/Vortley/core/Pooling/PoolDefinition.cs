using Engine;

namespace Velmora.Utils;

/// <summary>One pool a host makes when it starts: a scene template, or a template loaded by path.</summary>
public class PoolDefinition
{
    /// <summary>The template's poolable component, filled in when the host starts.</summary>
    public IPoolable? poolTemplate;

    public GameObject? sceneTemplate;

    /// <summary>Path of a template in the built-in resources, used when no scene template is given.</summary>
    public string resource = string.Empty;

    /// <summary>Objects made in advance (scene templates only).</summary>
    public int initialInstanceCount;

    /// <summary>The most idle objects the pool keeps.</summary>
    public int maxInstanceCount = 10;
}
