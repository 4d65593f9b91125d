using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The level HUD laid out in code on the 1080 x 1920 reference canvas, and the templates of its
/// pooled parts: the flying star and the floating message. Only the settings button takes the
/// pointer; everything else lets it through to the steering beneath.
/// </summary>
public static class HudBuild
{
    public const string ParticleStarName = GameUI.ParticleStarKey;
    public const string MessageName = nameof(Message);
    public const string ParticleStarPath = "Hud/" + ParticleStarName;
    public const string MessagePath = "Hud/" + MessageName;

    // The top rows are pinned to the window's top edge and kept short, so they stay above the far
    // end of the belt in 9:16 and taller windows alike.
    public static readonly Vector2 TitlePosition = new(0, 898);
    public static readonly Vector2 TitlePlateSize = new(400, 104);
    public static readonly Vector2 CoinsPosition = new(-312, 898);
    public static readonly Vector2 CoinsPlateSize = new(228, 84);
    public static readonly Vector2 BarPosition = new(40, 822);
    public static readonly Vector2 BarSize = new(540, 56);
    public static readonly Vector2 StarPosition = new(-240, 822);
    public const float StarSize = 100f;
    public static readonly Vector2 SettingsPosition = new(440, 884);
    public const float SettingsDiameter = 130f;
    public static readonly Vector2 MessagePosition = new(0, 120);
    public static readonly Vector2 HintPosition = new(0, -560);
    public static readonly Vector2 PromptPosition = new(0, 300);
    public static readonly Vector2 BannerPosition = new(0, 420);

    public const float FlyingStarSize = 110f;
    public const float TrailSeconds = 0.5f;

    /// <summary>The start and end tangents of a star's flight, in canvas units.</summary>
    public const float TangentSource = 700f;
    public const float TangentTarget = 500f;

    public static readonly ButtonColors SettingsColors = new(Palette.DialogFrame, Palette.DialogBody, Palette.DialogText);
    public static readonly Color Shadow = new(0.17f, 0.08f, 0.32f, 0.6f);
    public static readonly Color Outline = new(0.12f, 0.06f, 0.26f, 0.9f);

    /// <summary>A dark glass behind HUD text, so it reads on a pink sky, a cyan belt and the night alike.</summary>
    public static readonly Color Plate = Palette.DialogBody.WithAlpha(0.72f);

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(new Template(ParticleStarName, BuildParticleStar, ui: true), ParticleStarPath);
        templates.Register(new Template(MessageName, BuildMessage, ui: true), MessagePath);
    }

    /// <summary>A few copies made up front and kept idle, since stars and messages overlap.</summary>
    public static IEnumerable<PoolDefinition> PoolDefinitions() =>
    [
        new PoolDefinition { resource = ParticleStarPath, initialInstanceCount = 3, maxInstanceCount = 6 },
        new PoolDefinition { resource = MessagePath, initialInstanceCount = 2, maxInstanceCount = 3 },
    ];

    public static GameUI Build(GameObject canvasObject)
    {
        var hud = canvasObject.CreateUIChild("HUD");
        hud.RectTransform!.Fill();

        var top = hud.CreateUIChild("Top");
        top.RectTransform!.Fill();
        top.AddComponent<WindowTopPin>(p => p.canvas = canvasObject.GetComponent<Canvas>()!);

        WidgetBuild.Panel(top, "TitlePlate", TitlePosition, TitlePlateSize, Plate, TitlePlateSize.Y * 0.5f);
        var title = OutlinedLabel(top, "Title", "Level 1", TitlePosition, TitlePlateSize - new Vector2(40, 14), 70);
        var coins = Coins(top);

        var slider = StarBar(top);
        var target = StarIcon(top);

        var settings = WidgetBuild.IconButton(top, "ButtonSettings", Sprites.Settings, SettingsPosition, SettingsDiameter, SettingsColors);

        var holder = WidgetBuild.Rect(hud, "Messages", MessagePosition, new Vector2(1000, 200)).RectTransform!;
        var joystick = JoystickHint(hud);
        var autoMove = AutoMoveHint(hud);
        var prompt = GetUpPrompt(hud);
        var banner = WinBanner(hud);
        var sheetBanner = SheetBannerBuild.Build(top);

        return hud.AddComponent<GameUI>(ui =>
        {
            ui.textTitle = title;
            ui.sliderPoints = slider;
            ui.pointsTarget = target;
            ui.ButtonSettings = settings;
            ui.messageHolder = holder;
            ui.tutorialJoystick = joystick;
            ui.tutorialAutoMove = autoMove;
            ui.coinBalance = coins;
            ui.getUpPrompt = prompt;
            ui.winBanner = banner;
            ui.sheetBanner = sheetBanner;
        });
    }

    /// <summary>The coin balance: a coin and the number on a plate left of the title.</summary>
    private static CoinBalance Coins(GameObject top)
    {
        var go = WidgetBuild.Rect(top, "Coins", CoinsPosition, CoinsPlateSize);
        WidgetBuild.Panel(go, "Plate", Vector2.Zero, CoinsPlateSize, Plate, CoinsPlateSize.Y * 0.5f);
        var icon = WidgetBuild.Image(go, "Coin", UiSprites.Coin, Palette.Coin, new Vector2(-CoinsPlateSize.X * 0.5f + 40, 0), new Vector2(76, 76));
        // Four digits and more shrink to fit the plate rather than run into the coin.
        var text = OutlinedLabel(go, "Amount", "0", new Vector2(38, 0), new Vector2(128, 70), 54, minFontSize: 30);
        return go.AddComponent<CoinBalance>(c =>
        {
            c.text = text;
            c.icon = icon.RectTransform;
        });
    }

    /// <summary>The prompt of the double-tap stand-up, on a plate above the figure.</summary>
    private static GetUpPrompt GetUpPrompt(GameObject hud)
    {
        var size = new Vector2(780, 130);
        var go = WidgetBuild.Rect(hud, "GetUpPrompt", PromptPosition, size);
        var group = QuietGroup(go);
        var face = WidgetBuild.Rect(go, "Face", Vector2.Zero, size);
        WidgetBuild.Panel(face, "Plate", Vector2.Zero, size, Plate, size.Y * 0.5f);
        WidgetBuild.Image(face, "Tap", Sprites.Ring, Palette.Glow, new Vector2(-size.X * 0.5f + 70, 0), new Vector2(80, 80));
        WidgetBuild.Image(face, "TapDot", Sprites.Circle, Palette.Glow, new Vector2(-size.X * 0.5f + 70, 0), new Vector2(34, 34));
        OutlinedLabel(face, "Text", WidgetBuild.Tr("prompt_get_up", "Double-tap to get up!"), new Vector2(45, 0), new Vector2(640, 110), 60);
        return go.AddComponent<GetUpPrompt>(p =>
        {
            p.canvasGroup = group;
            p.pulse = face.RectTransform;
        });
    }

    /// <summary>The win banner: gold on a framed plate, a star at each end.</summary>
    private static WinBanner WinBanner(GameObject hud)
    {
        var size = new Vector2(860, 180);
        var go = WidgetBuild.Rect(hud, "WinBanner", BannerPosition, size);
        var group = QuietGroup(go);
        WidgetBuild.Panel(go, "Frame", Vector2.Zero, size + new Vector2(16, 16), Palette.DialogFrame, (size.Y + 16) * 0.5f);
        WidgetBuild.Panel(go, "Plate", Vector2.Zero, size, Palette.DialogBody, size.Y * 0.5f);
        WidgetBuild.Image(go, "StarLeft", UiSprites.StarBadge, Palette.StarLit, new Vector2(-size.X * 0.5f + 20, 40), new Vector2(120, 120));
        WidgetBuild.Image(go, "StarRight", UiSprites.StarBadge, Palette.StarLit, new Vector2(size.X * 0.5f - 20, 40), new Vector2(120, 120));
        var text = OutlinedLabel(go, "Text", "Level complete", Vector2.Zero, new Vector2(680, 150), 96);
        text.Color = Palette.Title;
        return go.AddComponent<WinBanner>(b =>
        {
            b.canvasGroup = group;
            b.text = text;
        });
    }

    private static CanvasGroup QuietGroup(GameObject go)
    {
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0f;
        return group;
    }

    /// <summary>A bar that only shows the share of stars collected, with "n/m" under it; it cannot be dragged.</summary>
    private static SliderBase StarBar(GameObject hud)
    {
        var go = WidgetBuild.Rect(hud, "StarBar", BarPosition, BarSize);
        // A light rim, so the empty bar still reads on the dark night theme.
        var rim = WidgetBuild.Panel(go, "Rim", Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0.55f), BarSize.Y * 0.5f + 5);
        rim.RectTransform.Fill();
        rim.RectTransform.SizeDelta = new Vector2(10, 10);
        var background = WidgetBuild.Panel(go, "Back", Vector2.Zero, Vector2.Zero, Plate, BarSize.Y * 0.5f);
        background.RectTransform.Fill();
        var barFrame = WidgetBuild.Rect(go, "Fill Area", Vector2.Zero, Vector2.Zero).RectTransform!;
        barFrame.Fill();
        barFrame.SizeDelta = new Vector2(-12, -12);
        var bar = WidgetBuild.Panel(barFrame.GameObject, "Bar", Vector2.Zero, Vector2.Zero, Palette.StarLit, (BarSize.Y - 12) * 0.5f);
        bar.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        var shine = WidgetBuild.Panel(bar.GameObject, "Shine", Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0.35f), 8);
        shine.RectTransform.SetAnchors(new Vector2(0, 0.55f), new Vector2(1, 0.85f));
        shine.RectTransform.SizeDelta = new Vector2(-24, 0);

        // The count sits on the bar itself, outlined, so nothing of the belt passes behind it.
        var counter = OutlinedLabel(go, "Counter", string.Empty, Vector2.Zero, new Vector2(300, BarSize.Y), 46);

        go.AddComponent<Slider>(s =>
        {
            s.FillRect = bar.RectTransform;
            s.Interactable = false;
        });
        return go.AddComponent<SliderBase>(s =>
        {
            s.text = counter;
            s.bar = bar;
            s.background = background;
        });
    }

    /// <summary>The gold star at the bar's left end, glowing; the flying stars land on it.</summary>
    private static ParticleTarget StarIcon(GameObject hud)
    {
        var go = WidgetBuild.Rect(hud, "StarIcon", StarPosition, new Vector2(StarSize, StarSize));
        Glow(go, StarSize * 1.7f, 0.9f);
        WidgetBuild.Image(go, "Rays", UiSprites.Rays, Palette.Glow.WithAlpha(0.18f), Vector2.Zero, new Vector2(StarSize * 1.5f, StarSize * 1.5f))
            .GameObject.AddComponent<UiPulse>(p => p.amplitude = 0.08f);
        WidgetBuild.Image(go, "Star", UiSprites.StarBadge, Palette.StarLit, Vector2.Zero, new Vector2(StarSize, StarSize));
        return go.AddComponent<ParticleTarget>();
    }

    /// <summary>
    /// The joystick hint: a finger presses inside a stick's ring and drags the knob up, away from the
    /// hole, holds there, lets go, and again; an arrow above the ring says which way.
    /// </summary>
    private static Tutorial JoystickHint(GameObject hud)
    {
        var (go, group) = Hint(hud, "TutorialJoystick");
        var centre = new Vector2(0, -70);
        const float ringSize = 270f, knobSize = 120f, reach = 80f;
        // A dark arrow under the bright one: on the pale belts the yellow alone fades into the stripes.
        var arrowShadow = WidgetBuild.Image(go, "ArrowShadow", HintSprites.ArrowUp, ArrowShadowColor, centre + new Vector2(0, ringSize * 0.5f + 81), new Vector2(140, 140));
        var arrow = WidgetBuild.Image(go, "Arrow", HintSprites.ArrowUp, Palette.Glow, centre + new Vector2(0, ringSize * 0.5f + 85), new Vector2(120, 120));
        WidgetBuild.Image(go, "RingBack", Sprites.Circle, Color.White.WithAlpha(0.14f), centre, new Vector2(ringSize, ringSize));
        WidgetBuild.Image(go, "Ring", Sprites.Ring, Color.White.WithAlpha(0.85f), centre, new Vector2(ringSize, ringSize));
        var knob = WidgetBuild.Image(go, "Knob", Sprites.Circle, Palette.Glow.WithAlpha(0.85f), centre, new Vector2(knobSize, knobSize));
        var touch = WidgetBuild.Image(go, "Touch", Sprites.Circle, Color.White.WithAlpha(0.7f), centre, new Vector2(60, 60));
        var hand = Hand(go);

        const float length = 2f;
        var animation = go.AddComponent<ClipAnimation>();
        animation.AddClip(new AnimationClip("drag-up", length, (_, t) =>
        {
            float u = t / length;
            // Press (0-0.15), drag up (0.15-0.5), hold (0.5-0.75), let go (0.75-0.9), rest.
            float press = u < 0.15f ? u / 0.15f : u < 0.75f ? 1f : Math.Max(0f, 1f - (u - 0.75f) / 0.15f);
            float drag = u < 0.15f ? 0f : u < 0.5f ? SmoothStep((u - 0.15f) / 0.35f) : u < 0.75f ? 1f : Math.Max(0f, 1f - (u - 0.75f) / 0.1f);
            var at = centre + new Vector2(0, reach * drag);
            knob.RectTransform.AnchoredPosition = at;
            touch.RectTransform.AnchoredPosition = at;
            touch.Color = Color.White.WithAlpha(0.7f * press);
            hand.RectTransform.AnchoredPosition = HandAt(at + new Vector2(0, 16f * (1f - press)));
            hand.Transform.LocalScale = new Vector3(1f - 0.06f * press);
            float shown = 0.7f + 0.3f * drag;
            arrow.Color = Palette.Glow.WithAlpha(shown);
            arrow.RectTransform.AnchoredPosition = centre + new Vector2(0, ringSize * 0.5f + 85 + 18f * drag);
            arrowShadow.Color = ArrowShadowColor.WithAlpha(ArrowShadowColor.A * shown);
            arrowShadow.RectTransform.AnchoredPosition = centre + new Vector2(0, ringSize * 0.5f + 81 + 18f * drag);
        })
        { Loop = true });
        return go.AddComponent<Tutorial>(h =>
        {
            h.canvasGroup = group;
            h.animation = animation;
        });
    }

    private static readonly Color ArrowShadowColor = new(0.1f, 0.07f, 0.2f, 0.6f);

    private static float SmoothStep(float x) => x * x * (3f - 2f * x);

    /// <summary>The auto-walk hint: a hand swiping along a track, left and right, over and over.</summary>
    private static Tutorial AutoMoveHint(GameObject hud)
    {
        var (go, group) = Hint(hud, "TutorialAutoMove");
        WidgetBuild.Panel(go, "Track", new Vector2(0, 0), new Vector2(520, 26), Color.White.WithAlpha(0.45f), 13);
        var left = WidgetBuild.Image(go, "Left", Sprites.Chevron, Color.White.WithAlpha(0.8f), new Vector2(-300, 0), new Vector2(70, 70));
        left.Transform.LocalScale = new Vector3(-1, 1, 1);
        WidgetBuild.Image(go, "Right", Sprites.Chevron, Color.White.WithAlpha(0.8f), new Vector2(300, 0), new Vector2(70, 70));
        var dot = WidgetBuild.Image(go, "Touch", Sprites.Circle, Palette.Glow.WithAlpha(0.6f), Vector2.Zero, new Vector2(70, 70));
        var hand = Hand(go);

        var animation = go.AddComponent<ClipAnimation>();
        animation.AddClip(new AnimationClip("swipe", 2f, (_, t) =>
        {
            float x = 200f * MathF.Sin(t / 2f * MathF.Tau);
            dot.RectTransform.AnchoredPosition = new Vector2(x, 0);
            hand.RectTransform.AnchoredPosition = HandAt(new Vector2(x, 0));
        })
        { Loop = true });
        return go.AddComponent<Tutorial>(h =>
        {
            h.canvasGroup = group;
            h.animation = animation;
        });
    }

    private static (GameObject Go, CanvasGroup Group) Hint(GameObject hud, string name)
    {
        var go = WidgetBuild.Rect(hud, name, HintPosition, new Vector2(700, 420));
        return (go, QuietGroup(go));
    }

    private const float HandSize = 230f;

    private static Image Hand(GameObject parent) =>
        WidgetBuild.Image(parent, "Hand", Sprites.Hand, Color.White, HandAt(Vector2.Zero), new Vector2(HandSize, HandSize));

    // The sprite's index fingertip sits left of its centre, near the top.
    private static Vector2 HandAt(Vector2 touch) => touch + new Vector2(0.14f * HandSize, -0.4f * HandSize);

    /// <summary>A flying star: the glowing star and its trail of sparks, left behind on the canvas.</summary>
    public static void BuildParticleStar(GameObject root)
    {
        root.RectTransform!.SizeDelta = new Vector2(FlyingStarSize, FlyingStarSize);
        var trail = root.CreateUIChild("Trail");
        var system = trail.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 60;
            p.Duration = TrailSeconds;
            p.Loop = true;
            p.RateOverTime = 0;
            p.RateOverDistance = 0.08f;
            p.StartLifetime = new FloatRange(0.3f, TrailSeconds);
            p.StartSpeed = new FloatRange(20f, 90f);
            p.StartSize = new FloatRange(30f, 56f);
            p.StartRotation = new FloatRange(0, 90);
            p.StartColor = ColorPick.Between(Palette.StarLit, Palette.Glow);
            p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
            p.Shape = new SphereEmission(FlyingStarSize * 0.3f);
            p.SimulationSpace = ParticleSimulationSpace.World;
            // Not additive: on the pale sky additive sparks wash out to white.
            p.RenderMode = ParticleRenderMode.Sparkle;
        });
        Glow(root, FlyingStarSize * 1.8f, 1f);
        WidgetBuild.Image(root, "Star", UiSprites.StarBadge, Palette.StarLit, Vector2.Zero, new Vector2(FlyingStarSize, FlyingStarSize));
        root.AddComponent<Velmora.Utils.Particle>(p =>
        {
            p.clipInit = SoundBank.StarLaunch;
            p.particleSystem = system;
            p.TangentStrengthSource = TangentSource;
            p.TangentStrengthTarget = TangentTarget;
            p.SpeedInitial = 0.4f;
            p.SpeedMax = 2.2f;
            p.Acceleration = 2.4f;
            p.scaleCurve = new KeyframeCurve(new CurveKey(0, 0.6f, 0, 3f), new CurveKey(0.35f, 1.3f), new CurveKey(1, 0.8f));
        });
    }

    /// <summary>A floating message: a large light label over its shadow.</summary>
    public static void BuildMessage(GameObject root)
    {
        root.RectTransform!.SizeDelta = new Vector2(1000, 180);
        var text = OutlinedLabel(root, "Text", string.Empty, Vector2.Zero, new Vector2(1000, 180), 96);
        root.AddComponent<Message>(m => m.text = text);
    }

    private static readonly Vector2[] OutlineOffsets =
    [
        new(-4, 0), new(4, 0), new(0, -4), new(0, 4), new(-3, -3), new(3, -3), new(-3, 3), new(3, 3),
        // and a drop shadow below it all
        new(0, -9),
    ];

    /// <summary>A bold light label ringed by dark copies and a drop shadow; returns the label.</summary>
    /// <param name="minFontSize">When given, the text and its outline shrink to this size to fit.</param>
    private static Text OutlinedLabel(GameObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize,
        float? minFontSize = null)
    {
        var copies = new Text[OutlineOffsets.Length];
        for (int i = OutlineOffsets.Length - 1; i >= 0; i--)
            copies[i] = Fitted(WidgetBuild.Label(parent, name + "Outline" + i, value, position + OutlineOffsets[i], size, fontSize, Outline, bold: true, wrap: false), minFontSize);
        var text = Fitted(WidgetBuild.Label(parent, name, value, position, size, fontSize, Palette.DialogText, bold: true, wrap: false), minFontSize);
        text.GameObject.AddComponent<TextOutline>(o =>
        {
            o.source = text;
            o.copies = copies;
            o.color = Outline;
        });
        return text;
    }

    private static Text Fitted(Text text, float? minFontSize)
    {
        if (minFontSize is float min)
        {
            text.AutoSize = true;
            text.MinFontSize = min;
        }
        return text;
    }

    private static void Glow(GameObject parent, float diameter, float strength)
    {
        // Layered discs make a soft falloff without a texture.
        for (int i = 0; i < 4; i++)
        {
            float d = diameter * (1f - 0.18f * i);
            WidgetBuild.Image(parent, "Glow" + i, Sprites.Circle, Palette.Glow.WithAlpha(0.07f * strength * (i + 1)), Vector2.Zero, new Vector2(d, d));
        }
    }
}
