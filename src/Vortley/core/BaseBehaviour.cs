using Engine;

namespace Velmora.Utils;

/// <summary>Base of the game's UI components: a cached rect transform and a log tagged with the class name.</summary>
public abstract class BaseBehaviour : Component
{
    protected RectTransform? _rectTransform;

    /// <summary>The component's own rect transform; stays empty (and is looked up again) while the transform is a plain one.</summary>
    public RectTransform? rectTransform
    {
        get
        {
            if (_rectTransform == null && Transform is RectTransform rt)
                _rectTransform = rt;
            return _rectTransform;
        }
    }

    public virtual void Log(string msg) => D.Log(this, msg);

    public virtual void LogWarning(string msg) => D.LogWarning(this, msg);
}
