using Engine.Tweening;
using Velmora;

namespace Vortley.Tests.Dialogs;

/// <summary>Notes the front/back notifications and how often it was set up.</summary>
public abstract class TestDialog : DialogBase
{
    public List<string> Heard { get; } = [];

    public int Inits { get; private set; }

    public override void Init()
    {
        Inits++;
        base.Init();
    }

    public override void OnMovedToFront() => Heard.Add("front");

    public override void OnMovedToBack() => Heard.Add("back");
}

public sealed class NoticeDialog : TestDialog;

public sealed class PromptDialog : TestDialog;

/// <summary>Not modal; built with <see cref="DialogBase.isModal"/> off.</summary>
public sealed class ToastDialog : TestDialog;

/// <summary>Has no pool.</summary>
public sealed class UnpooledDialog : TestDialog;

/// <summary>Fades out on unscaled time before it closes, so it stays on the stack while closing.</summary>
public sealed class FadingDialog : TestDialog
{
    public int Hides { get; private set; }

    public override void Hide()
    {
        // A view that kept asking would never end; fail instead of hanging the run.
        if (++Hides > 5)
            throw new InvalidOperationException("asked to hide over and over");
        if (State != DialogState.OPEN)
            return;
        OnHideStart(); // OnHideEnd follows when the fade is done
    }

    public override void OnHideStart()
    {
        base.OnHideStart();
        canvasGroup!.DoFade(0f, 0.3f).SetUpdate(unscaledTime: true).OnComplete(OnHideEnd);
    }

    public override void Destroy()
    {
        Runtime.Tweens.Kill(canvasGroup!);
        base.Destroy();
    }
}
