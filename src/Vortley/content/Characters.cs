using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The characters catalog. It keeps the sheet's text; the row records and lookups come with the
/// characters definitions.
/// </summary>
public class Characters : BaseBehaviour
{
    /// <summary>The sheet text last accepted.</summary>
    public string? Data { get; private set; }

    public bool Parse(string? dataTSV)
    {
        if (string.IsNullOrEmpty(dataTSV))
        {
            LogWarning("No data");
            return false;
        }
        Data = dataTSV;
        return true;
    }

    public void Destroy() => Data = null;
}
