using Velmora.Utils;

namespace Velmora;

/// <summary>
/// The dialog host of a scene. It is set up and torn down with its scene; the dialogs themselves
/// arrive with the dialog framework.
/// </summary>
public class DialogView : BaseBehaviour
{
    public bool IsInitialised { get; private set; }

    public void Init() => IsInitialised = true;

    public void Destroy() => IsInitialised = false;
}
