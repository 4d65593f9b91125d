using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// Shown after a won level: the stars, the coin amount and the chest. Claim credits the amount shown
/// to the saved coins and closes it; Claim x2 pays through a rewarded advert and is shown only
/// where one can play.
/// </summary>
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

    private Action<ButtonBase>? claimOnClick;
    private Action<ButtonBase>? claimDoubleOnClick;
    private Action? creditDouble;
    private int amount;

    /// <param name="stars">How many slots, from the first, are lit.</param>
    /// <param name="coins">Shown when at least 1; what Claim credits.</param>
    public void Init(int stars, int coins, bool chest)
    {
        ShadeOpacity = 1f;
        amount = Math.Max(coins, 0);
        ButtonClaimX2.GameObject.SetActive(PublisherSdk.HasRewardedAds);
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
        GetComponent<DialogFocus>()?.Reset();
        claimOnClick ??= _ => Claim(1);
        claimDoubleOnClick ??= _ => ClaimDouble();
        ButtonClaim.OnClicked.AddListener(claimOnClick);
        ButtonClaimX2.OnClicked.AddListener(claimDoubleOnClick);
    }

    /// <summary>Credits the amount shown, times <paramref name="factor"/>, once: the show-end step adds its reactions twice.</summary>
    private void Claim(int factor)
    {
        if (State != DialogState.OPEN)
            return;
        Controller.Model?.ResCoins.AddAmount(amount * factor, true);
        Hide();
    }

    private void ClaimDouble()
    {
        if (State != DialogState.OPEN)
            return;
        creditDouble ??= () => Claim(2);
        if (!PublisherSdk.ShowRewardedAd(creditDouble))
            Claim(1);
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
