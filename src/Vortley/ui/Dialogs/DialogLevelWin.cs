using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Shown after a won level: the stars, the coin amount and the chest; both buttons only close it.</summary>
public class DialogLevelWin : DialogBase
{
    public struct StarRef
    {
        /// <summary>On while the star is lit.</summary>
        public Toggle Star;

        /// <summary>Decoration shown with a lit star.</summary>
        public GameObject Effect;
    }

    public StarRef[] stars = [];
    public GameObject coins = null!;
    public Text coinsText = null!;
    public GameObject chest = null!;
    public ClipAnimation animation = null!;
    public ButtonBase ButtonClaim = null!;
    public ButtonBase ButtonClaimX2 = null!;

    /// <summary>Played once when the dialog starts to show.</summary>
    public AudioClip? audioWin;

    private Action<ButtonBase>? hideOnClick;

    /// <param name="stars">How many slots, from the first, are lit.</param>
    /// <param name="coins">Shown when at least 1; display only, nothing is credited.</param>
    public void Init(int stars, int coins, bool chest)
    {
        ShadeOpacity = 1f;
        for (int j = 0; j < this.stars.Length; j++)
        {
            bool lit = j < stars;
            this.stars[j].Star.IsOn = lit;
            this.stars[j].Effect.SetActive(lit);
        }
        if (coins >= 1)
        {
            this.coins.SetActive(true);
            coinsText.Value = coins.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            this.coins.SetActive(false);
        }
        this.chest.SetActive(chest);
        base.Init();
    }

    public override void OnShowStart()
    {
        base.OnShowStart();
        StartRoutine(ShowRoutine());
        Controller.Sound?.PlayOneShot(audioWin, 1f);
    }

    public override void OnShowEnd()
    {
        base.OnShowEnd();
        hideOnClick ??= _ => Hide();
        ButtonClaim.OnClicked.AddListener(hideOnClick);
        ButtonClaimX2.OnClicked.AddListener(hideOnClick);
    }

    public override void Destroy()
    {
        ButtonClaim.OnClicked.RemoveAllListeners();
        ButtonClaimX2.OnClicked.RemoveAllListeners();
        base.Destroy();
    }

    // Ends with the dialog: deactivating it stops the routine before the second show-end step.
    private IEnumerator ShowRoutine()
    {
        animation.Play();
        yield return animation.WhilePlaying();
        OnShowEnd();
    }
}
