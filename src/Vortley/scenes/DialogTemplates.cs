using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The templates of the end-of-level and settings dialogs, laid out in code on the 1080 x 1920
/// reference canvas: a violet-framed panel centred on a full-screen root, so the view's shade
/// covers the game behind it. Labels come from the translations when the copy is built.
/// </summary>
public static class DialogTemplates
{
    public const string WinName = nameof(DialogLevelWin);
    public const string LoseName = nameof(DialogLevelLose);
    public const string SettingsName = nameof(DialogSettings);

    public static readonly Vector2 WinPanel = new(900, 1340);
    public static readonly Vector2 LosePanel = new(900, 1040);
    public static readonly Vector2 SettingsPanel = new(880, 1320);

    /// <summary>Width of the frame round a panel's body.</summary>
    public const float FrameWidth = 14f;

    public const string ShowClip = "show";
    public const float WinShowSeconds = 1.0f;
    public const float LoseShowSeconds = 0.45f;

    // Where the settings rows sit on the panel's body; the window tests press the switches and drag the sliders there.
    public static readonly Vector2 SoundRow = new(0, 330);
    public static readonly Vector2 MusicRow = new(0, 130);
    public static readonly Vector2 EffectsRow = new(0, -70);
    public static readonly Vector2 HapticRow = new(0, -270);
    public static readonly Vector2 CloseButton = new(0, -470);
    public const float SwitchX = 245f;

    /// <summary>A volume slider's track on its row: centre and size (the knob overhangs both ends).</summary>
    public static readonly Vector2 VolumeTrack = new(55, -36);
    public static readonly Vector2 VolumeTrackSize = new(520, 34);

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(new Template(WinName, BuildWin, ui: true), "Dialogs/" + WinName);
        templates.Register(new Template(LoseName, BuildLose, ui: true), "Dialogs/" + LoseName);
        templates.Register(new Template(SettingsName, BuildSettings, ui: true), "Dialogs/" + SettingsName);
    }

    public static void BuildWin(GameObject root)
    {
        var (group, panel, body) = Frame(root, WinPanel);
        float top = WinPanel.Y * 0.5f;
        WidgetBuild.Label(body, "Title", WidgetBuild.Tr("level_complete", "Level complete!"), new Vector2(0, top - 140),
            new Vector2(780, 170), 104, Palette.Title, bold: true);

        var starSlots = new (Vector2 Position, float Size)[] { (new(-250, 285), 190), (new(0, 335), 240), (new(250, 285), 190) };
        var stars = new DialogLevelWin.StarRef[starSlots.Length];
        var lit = new Image[starSlots.Length];
        for (int i = 0; i < starSlots.Length; i++)
            stars[i] = StarSlot(body, i, starSlots[i].Position, starSlots[i].Size, out lit[i]);

        var chest = WidgetBuild.Rect(body, "Chest", new Vector2(0, 50), new Vector2(320, 320));
        Glow(chest, Vector2.Zero, 360, 0.35f);
        WidgetBuild.Image(chest, "Icon", UiSprites.Chest, Palette.Chest, Vector2.Zero, new Vector2(290, 290));

        var coins = WidgetBuild.Panel(body, "Coins", new Vector2(0, -170), new Vector2(440, 124), Palette.DialogInset, 62).GameObject;
        WidgetBuild.Image(coins, "Icon", UiSprites.Coin, Palette.Coin, new Vector2(-150, 0), new Vector2(100, 100));
        var coinsText = WidgetBuild.Label(coins, "Amount", "0", new Vector2(45, 0), new Vector2(270, 110), 84, Palette.DialogText,
            bold: true, wrap: false);

        // Without rewarded adverts Claim stands alone, as the big primary button in the pair's place.
        bool ads = PublisherSdk.HasRewardedAds;
        var focus = root.AddComponent<DialogFocus>();
        var claimX2 = FocusedButton(body, focus, "ButtonClaimX2", WidgetBuild.Tr("claim_x2", "Claim x2"), new Vector2(0, -370),
            new Vector2(720, 170), ButtonColors.Green, 76, primary: ads);
        var claim = ads
            ? FocusedButton(body, focus, "ButtonClaim", WidgetBuild.Tr("claim", "Claim"), new Vector2(0, -555), new Vector2(720, 150),
                ButtonColors.Blue, 68, primary: false)
            : FocusedButton(body, focus, "ButtonClaim", WidgetBuild.Tr("claim", "Claim"), SoloWinButton, new Vector2(720, 180),
                ButtonColors.Green, 80, primary: true);

        var animation = root.AddComponent<ClipAnimation>(a => a.UseUnscaledTime = true);
        animation.AddClip(new AnimationClip(ShowClip, WinShowSeconds, (_, t) =>
        {
            PopIn(group, panel, t);
            // The lit stars pop in one after another once the panel is up.
            for (int i = 0; i < stars.Length; i++)
            {
                float s = EaseOutBack(Math.Clamp((t - 0.35f - 0.15f * i) / 0.3f, 0f, 1f));
                lit[i].Transform.LocalScale = new Vector3(s);
                stars[i].Effect.Transform.LocalScale = new Vector3(s);
            }
        }));

        root.AddComponent<DialogLevelWin>(d =>
        {
            d.canvasGroup = group;
            d.stars = stars;
            d.coins = coins;
            d.coinsText = coinsText;
            d.chest = chest;
            d.animation = animation;
            d.ButtonClaim = claim;
            d.ButtonClaimX2 = claimX2;
            d.audioWin = SoundBank.Win;
        });
    }

    public static void BuildLose(GameObject root)
    {
        var (group, panel, body) = Frame(root, LosePanel);
        float top = LosePanel.Y * 0.5f;
        WidgetBuild.Label(body, "Title", WidgetBuild.Tr("level_failed", "You fell in!"), new Vector2(0, top - 130),
            new Vector2(780, 160), 104, Palette.LoseTitle, bold: true);

        var hole = WidgetBuild.Rect(body, "Hole", new Vector2(0, 120), new Vector2(320, 320));
        var glow = WidgetBuild.Rect(hole, "Glow", Vector2.Zero, new Vector2(320, 320));
        Glow(glow, Vector2.Zero, 400, 0.8f, Palette.Vortex);
        glow.AddComponent<UiPulse>(p => p.amplitude = 0.05f);
        WidgetBuild.Image(hole, "Icon", UiSprites.Vortex, Palette.Vortex, Vector2.Zero, new Vector2(300, 300));

        bool ads = PublisherSdk.HasRewardedAds;
        var focus = root.AddComponent<DialogFocus>();
        var retry = FocusedButton(body, focus, "ButtonRetry", WidgetBuild.Tr("retry", "Retry"), ads ? new Vector2(0, -180) : SoloLoseButton,
            new Vector2(720, ads ? 170 : 180), ButtonColors.Orange, ads ? 76 : 80, primary: true);
        var skip = FocusedButton(body, focus, "ButtonSkip", WidgetBuild.Tr("skip", "Skip"), new Vector2(0, -365),
            new Vector2(720, 150), ButtonColors.Muted, 68, primary: false);

        var animation = root.AddComponent<ClipAnimation>(a => a.UseUnscaledTime = true);
        animation.AddClip(new AnimationClip(ShowClip, LoseShowSeconds, (_, t) => PopIn(group, panel, t)));

        root.AddComponent<DialogLevelLose>(d =>
        {
            d.canvasGroup = group;
            d.animation = animation;
            d.ButtonRetry = retry;
            d.ButtonSkip = skip;
            d.audioLose = SoundBank.Lose;
        });
    }

    public static void BuildSettings(GameObject root)
    {
        var (group, _, body) = Frame(root, SettingsPanel);
        float top = SettingsPanel.Y * 0.5f;
        var title = WidgetBuild.Label(body, "Title", WidgetBuild.Tr("settings", "Settings"), new Vector2(0, top - 130),
            new Vector2(760, 150), 96, Palette.Title, bold: true);

        var sound = SettingsRow(body, "RowSound", SoundRow, Sprites.Sound, WidgetBuild.Tr("sound", "Sound"), "ToggleSound", out var soundText,
            out var soundIcon);
        var music = VolumeRow(body, "RowMusic", MusicRow, UiSprites.Music, WidgetBuild.Tr("music_volume", "Music"), "SliderMusic",
            out var musicText);
        var effects = VolumeRow(body, "RowEffects", EffectsRow, UiSprites.Effects, WidgetBuild.Tr("effects_volume", "Effects"), "SliderEffects",
            out var effectsText);
        var haptic = SettingsRow(body, "RowHaptic", HapticRow, Sprites.Haptics, WidgetBuild.Tr("haptics", "Vibration"), "ToggleHaptic",
            out var hapticText, out _);

        var focus = root.AddComponent<DialogFocus>();
        focus.Add(sound.GetComponent<Toggle>()!, FocusRing(sound.GameObject, Vector2.Zero, WidgetBuild.SwitchSize, WidgetBuild.SwitchSize.Y * 0.5f, first: true));
        focus.Add(music.GetComponent<Slider>()!, VolumeFocusRing(music));
        focus.Add(effects.GetComponent<Slider>()!, VolumeFocusRing(effects));
        focus.Add(haptic.GetComponent<Toggle>()!, FocusRing(haptic.GameObject, Vector2.Zero, WidgetBuild.SwitchSize, WidgetBuild.SwitchSize.Y * 0.5f, first: true));
        var close = FocusedButton(body, focus, "ButtonClose", WidgetBuild.Tr("close", "Close"), CloseButton,
            new Vector2(600, 150), ButtonColors.Blue, 68, primary: true);

        root.AddComponent<DialogSettings>(d =>
        {
            d.canvasGroup = group;
            d.ButtonClose = close;
            d.ToggleSound = sound;
            d.ToggleHaptic = haptic;
            d.SliderMusic = music;
            d.SliderEffects = effects;
            d.iconSound = soundIcon;
            d.textTitle = title;
            d.textSound = soundText;
            d.textHaptic = hapticText;
            d.textMusic = musicText;
            d.textEffects = effectsText;
        });
    }

    /// <summary>The root stretched over the dialog holder, its canvas group, and the framed panel with its body.</summary>
    private static (CanvasGroup Group, RectTransform Panel, GameObject Body) Frame(GameObject root, Vector2 size)
    {
        root.RectTransform!.Fill();
        var group = root.AddComponent<CanvasGroup>();
        var frame = WidgetBuild.Panel(root, "Panel", Vector2.Zero, size, Palette.DialogFrame, 72);
        // The panel takes the pointer, so a press on it never reaches the shade beneath.
        frame.RaycastTarget = true;
        var body = WidgetBuild.Panel(frame.GameObject, "Body", Vector2.Zero, Vector2.Zero, Palette.DialogBody, 72 - FrameWidth);
        body.RectTransform.Fill();
        body.RectTransform.SizeDelta = new Vector2(-2 * FrameWidth, -2 * FrameWidth);
        return (group, frame.RectTransform, body.GameObject);
    }

    /// <summary>A star slot: its toggle shows the lit star over the empty one; the effect glows behind.</summary>
    private static DialogLevelWin.StarRef StarSlot(GameObject parent, int index, Vector2 position, float size, out Image lit)
    {
        var slot = WidgetBuild.Rect(parent, "Star" + index, position, new Vector2(size, size));
        var effect = WidgetBuild.Rect(slot, "Effect", Vector2.Zero, new Vector2(size, size));
        Glow(effect, Vector2.Zero, size * 1.45f, 0.7f);
        var rays = WidgetBuild.Image(effect, "Rays", UiSprites.Rays, Palette.Glow.WithAlpha(0.16f), Vector2.Zero, new Vector2(size * 1.6f, size * 1.6f));
        rays.GameObject.AddComponent<UiPulse>(p => p.amplitude = 0.07f);
        Sparkle(effect, new Vector2(size * 0.55f, size * 0.48f), size * 0.22f, 0f);
        Sparkle(effect, new Vector2(-size * 0.58f, size * 0.2f), size * 0.16f, 0.4f);
        Sparkle(effect, new Vector2(size * 0.36f, -size * 0.55f), size * 0.13f, 0.75f);
        effect.SetActive(false);

        WidgetBuild.Image(slot, "Empty", UiSprites.StarBadge, Palette.StarEmpty, Vector2.Zero, new Vector2(size, size));
        lit = WidgetBuild.Image(slot, "Lit", UiSprites.StarBadge, Palette.StarLit, Vector2.Zero, new Vector2(size, size));
        var litImage = lit;
        // Display only: no graphic of the slot takes the pointer, so the player cannot flip a star.
        var toggle = slot.AddComponent<Toggle>(t => t.Checkmark = litImage);
        return new DialogLevelWin.StarRef { Star = toggle, Effect = effect };
    }

    private static void Glow(GameObject parent, Vector2 position, float diameter, float strength, Color? color = null)
    {
        // Layered discs make a soft falloff without a texture.
        var c = color ?? Palette.Glow;
        for (int i = 0; i < 4; i++)
        {
            float d = diameter * (1f - 0.17f * i);
            WidgetBuild.Image(parent, "Glow" + i, Sprites.Circle, c.WithAlpha(0.06f * strength * (i + 1)), position, new Vector2(d, d));
        }
    }

    private static void Sparkle(GameObject parent, Vector2 position, float size, float phase)
    {
        var image = WidgetBuild.Image(parent, "Sparkle", UiSprites.Sparkle, Color.White, position, new Vector2(size, size));
        image.GameObject.AddComponent<UiPulse>(p =>
        {
            p.amplitude = 0.35f;
            p.period = 1.3f;
            p.phase = phase;
            p.fade = image;
        });
    }

    private static ToggleBase SettingsRow(GameObject body, string name, Vector2 position, Sprite icon, string label, string toggleName, out Text text,
        out Image iconImage)
    {
        var row = WidgetBuild.Panel(body, name, position, new Vector2(760, 170), Palette.DialogInset, 85).GameObject;
        iconImage = WidgetBuild.Image(row, "Icon", icon, Palette.Icon, new Vector2(-290, 0), new Vector2(104, 104));
        text = WidgetBuild.Label(row, "Label", label, new Vector2(-50, 0), new Vector2(330, 130), 64, Palette.DialogText, bold: true,
            alignment: TextAnchor.MiddleLeft, wrap: false);
        return WidgetBuild.Switch(row, toggleName, new Vector2(SwitchX, 0), Palette.SwitchOn);
    }

    /// <summary>
    /// A row with the label above a wide volume slider and its value in percent at the right. The
    /// slider's own rectangle is taller than the track, so a finger need not hit the thin bar.
    /// </summary>
    private static SliderBase VolumeRow(GameObject body, string name, Vector2 position, Sprite icon, string label, string sliderName, out Text text)
    {
        var row = WidgetBuild.Panel(body, name, position, new Vector2(760, 170), Palette.DialogInset, 85).GameObject;
        WidgetBuild.Image(row, "Icon", icon, Palette.Icon, new Vector2(-290, 0), new Vector2(96, 96));
        text = WidgetBuild.Label(row, "Label", label, new Vector2(-65, 38), new Vector2(300, 70), 52, Palette.DialogText, bold: true,
            alignment: TextAnchor.MiddleLeft, wrap: false);
        var percent = WidgetBuild.Label(row, "Value", "100%", new Vector2(245, 38), new Vector2(170, 70), 48, Palette.DialogText,
            alignment: TextAnchor.MiddleRight, wrap: false);

        var go = WidgetBuild.Rect(row, sliderName, VolumeTrack, new Vector2(VolumeTrackSize.X, 100));
        // Dimmed by the dialog while sound is off: still movable, but plainly not heard.
        go.AddComponent<CanvasGroup>();
        var hit = go.AddComponent<Image>();
        hit.Sprite = Sprites.Rectangle;
        hit.Color = Color.Clear;
        float h = VolumeTrackSize.Y;
        var track = WidgetBuild.Panel(go, "Track", Vector2.Zero, VolumeTrackSize, Palette.SwitchBed, h * 0.5f);
        var bar = WidgetBuild.Panel(track.GameObject, "Bar", Vector2.Zero, Vector2.Zero, Palette.SwitchOn, h * 0.5f);
        bar.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        var knob = new Vector2(h * 2.1f, h * 2.1f);
        var handle = WidgetBuild.Image(go, "Handle", UiSprites.SwitchKnob, Palette.Knob, Vector2.Zero, knob);
        handle.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));

        go.AddComponent<Slider>(s =>
        {
            s.FillRect = bar.RectTransform;
            s.HandleRect = handle.RectTransform;
            s.KeyStep = 0.1f;
        });
        return go.AddComponent<SliderBase>(s =>
        {
            s.text = percent;
            s.bar = bar;
            s.background = track;
        });
    }

    /// <summary>A rim round a volume slider's track, beneath the track and the knob, as thin as a switch's.</summary>
    private static GameObject VolumeFocusRing(SliderBase slider) =>
        FocusRing(slider.GameObject, Vector2.Zero, VolumeTrackSize, VolumeTrackSize.Y * 0.5f, first: true);

    /// <summary>A button with its focus ring, registered with the dialog's keyboard focus.</summary>
    private static ButtonBase FocusedButton(GameObject body, DialogFocus focus, string name, string label, Vector2 position, Vector2 size,
        ButtonColors colors, float fontSize, bool primary)
    {
        // Built first, so it draws beneath the button as a bright rim round it.
        var ring = FocusRing(body, position, size, size.Y * 0.5f, first: false);
        var button = WidgetBuild.Button(body, name, label, position, size, colors, fontSize);
        focus.Add(button.GetComponent<Button>()!, ring, primary);
        return button;
    }

    /// <summary>
    /// A bright rounded rim a little larger than the control. As the control's first child it draws over
    /// the control's own background only (a switch's bed); as a sibling built before it, beneath all of it.
    /// </summary>
    private static GameObject FocusRing(GameObject parent, Vector2 position, Vector2 size, float radius, bool first)
    {
        var rim = new Vector2(FocusRim * 2);
        var ring = WidgetBuild.Panel(parent, "Focus", position, size + rim, Palette.Focus, radius + FocusRim);
        if (first)
            ring.Transform.SetAsFirstSibling();
        return ring.GameObject;
    }

    private const float FocusRim = 16f;

    /// <summary>Where the one remaining button of an end-of-level dialog sits when no advert can be offered.</summary>
    public static readonly Vector2 SoloWinButton = new(0, -440);
    public static readonly Vector2 SoloLoseButton = new(0, -290);

    /// <summary>The panel pops from small past full size and settles while the dialog fades in.</summary>
    private static void PopIn(CanvasGroup group, RectTransform panel, float t)
    {
        group.Alpha = Math.Clamp(t / 0.2f, 0f, 1f);
        float s = 0.7f + 0.3f * EaseOutBack(Math.Clamp(t / 0.4f, 0f, 1f));
        panel.LocalScale = new Vector3(s, s, 1f);
    }

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float u = x - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
