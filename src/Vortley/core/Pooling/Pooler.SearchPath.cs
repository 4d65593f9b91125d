namespace Velmora.Utils;

public static partial class Pooler
{
    /// <summary>A folder the scene setup looks in for templates; not read at run time.</summary>
    public sealed class SearchPath
    {
        public string path = string.Empty;
        public bool releaseBuild;
        public bool isResource;
    }
}
