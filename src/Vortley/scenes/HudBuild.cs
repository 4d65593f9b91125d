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

    public static readonly Vector2 TitlePosition = new(0, 850);
    public static readonly Vector2 BarPosition = new(30, 748);
    public static readonly Vector2 BarSize = new(520, 50);
    public static readonly Vector2 CounterPosition = new(30, 678);
    public static readonly Vector2 StarPosition = new(-250, 748);
    public const float StarSize = 140f;
    public static readonly Vector2 SettingsPosition = new(430, 840);
    public const float SettingsDiameter = 150f;
    public static readonly Vector2 MessagePosition = new(0, 120);
    public static readonly Vector2 HintPosition = new(0, -560);

    public const float FlyingStarSize = 110f;
    public const float TrailSeconds = 0.5f;

    /// <summary>The start and end tangents of a star's flight, in canvas units.</summary>
    public const float TangentSource = 700f;
    public const float TangentTarget = 500f;

    public static readonly ButtonColors SettingsColors = new(Palette.DialogFrame, Palette.DialogBody, Palette.DialogText);
    public static readonly Color Shadow = new(0.17f, 0.08f, 0.32f, 0.6f);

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

        var title = ShadowedLabel(hud, "Title", "Level 1", TitlePosition, new Vector2(620, 130), 92);

        var slider = StarBar(hud);
        var target = StarIcon(hud);

        var settings = WidgetBuild.IconButton(hud, "ButtonSettings", Sprites.Settings, SettingsPosition, SettingsDiameter, SettingsColors);

        var holder = WidgetBuild.Rect(hud, "Messages", MessagePosition, new Vector2(1000, 200)).RectTransform!;
        var joystick = JoystickHint(hud);
        var autoMove = AutoMoveHint(hud);

        return hud.AddComponent<GameUI>(ui =>
        {
            ui.textTitle = title;
            ui.sliderPoints = slider;
            ui.pointsTarget = target;
            ui.ButtonSettings = settings;
            ui.messageHolder = holder;
            ui.tutorialJoystick = joystick;
            ui.tutorialAutoMove = autoMove;
        });
    }

    /// <summary>A bar that only shows the share of stars collected, with "n/m" under it; it cannot be dragged.</summary>
    private static SliderBase StarBar(GameObject hud)
    {
        var go = WidgetBuild.Rect(hud, "StarBar", BarPosition, BarSize);
        // A light rim, so the empty bar still reads on the dark night theme.
        var rim = WidgetBuild.Panel(go, "Rim", Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0.55f), BarSize.Y * 0.5f + 5);
        rim.RectTransform.Fill();
        rim.RectTransform.SizeDelta = new Vector2(10, 10);
        var background = WidgetBuild.Panel(go, "Back", Vector2.Zero, Vector2.Zero, Palette.DialogBody.WithAlpha(0.7f), BarSize.Y * 0.5f);
        background.RectTransform.Fill();
        var barFrame = WidgetBuild.Rect(go, "Fill Area", Vector2.Zero, Vector2.Zero).RectTransform!;
        barFrame.Fill();
        barFrame.SizeDelta = new Vector2(-12, -12);
        var bar = WidgetBuild.Panel(barFrame.GameObject, "Bar", Vector2.Zero, Vector2.Zero, Palette.StarLit, (BarSize.Y - 12) * 0.5f);
        bar.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        var shine = WidgetBuild.Panel(bar.GameObject, "Shine", Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0.35f), 8);
        shine.RectTransform.SetAnchors(new Vector2(0, 0.55f), new Vector2(1, 0.85f));
        shine.RectTransform.SizeDelta = new Vector2(-24, 0);

        var counter = ShadowedLabel(hud, "Counter", string.Empty, CounterPosition, new Vector2(300, 80), 60);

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

    /// <summary>The joystick hint: a hand dragging along a track, left and right, over and over.</summary>
    private static Tutorial JoystickHint(GameObject hud)
    {
        var (go, group) = Hint(hud, "TutorialJoystick");
        WidgetBuild.Panel(go, "Track", new Vector2(0, 0), new Vector2(520, 26), Color.White.WithAlpha(0.45f), 13);
        var left = WidgetBuild.Image(go, "Left", Sprites.Chevron, Color.White.WithAlpha(0.8f), new Vector2(-300, 0), new Vector2(70, 70));
        left.Transform.LocalScale = new Vector3(-1, 1, 1);
        WidgetBuild.Image(go, "Right", Sprites.Chevron, Color.White.WithAlpha(0.8f), new Vector2(300, 0), new Vector2(70, 70));
        var dot = WidgetBuild.Image(go, "Touch", Sprites.Circle, Palette.Glow.WithAlpha(0.6f), Vector2.Zero, new Vector2(70, 70));
        var hand = Hand(go);

        var animation = go.AddComponent<ClipAnimation>();
        animation.AddClip(new AnimationClip("drag", 2f, (_, t) =>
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

    /// <summary>The auto-walk hint: a hand pressing the screen, with a ring spreading from the touch.</summary>
    private static Tutorial AutoMoveHint(GameObject hud)
    {
        var (go, group) = Hint(hud, "TutorialAutoMove");
        var ring = WidgetBuild.Image(go, "Ring", Sprites.Ring, Color.White, Vector2.Zero, new Vector2(150, 150));
        var dot = WidgetBuild.Image(go, "Touch", Sprites.Circle, Palette.Glow.WithAlpha(0.6f), Vector2.Zero, new Vector2(70, 70));
        var hand = Hand(go);

        var animation = go.AddComponent<ClipAnimation>();
        animation.AddClip(new AnimationClip("press", 1.2f, (_, t) =>
        {
            float u = t / 1.2f;
            // Down for the first third, then up; the ring spreads and fades after the press.
            float press = u < 0.3f ? u / 0.3f : Math.Max(0f, 1f - (u - 0.3f) / 0.3f);
            hand.RectTransform.AnchoredPosition = HandAt(new Vector2(0, 18f * (1f - press)));
            hand.Transform.LocalScale = new Vector3(1f - 0.08f * press);
            float spread = Math.Clamp((u - 0.25f) / 0.6f, 0f, 1f);
            ring.Transform.LocalScale = new Vector3(0.4f + 1.1f * spread);
            ring.Color = Color.White.WithAlpha(0.8f * (1f - spread) * (spread > 0f ? 1f : 0f));
            dot.Color = Palette.Glow.WithAlpha(0.6f * press);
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
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0f;
        return (go, group);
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
        var text = ShadowedLabel(root, "Text", string.Empty, Vector2.Zero, new Vector2(1000, 180), 88);
        root.AddComponent<Message>(m => m.text = text);
    }

    /// <summary>A bold light label with a dark copy just beneath it; returns the label.</summary>
    private static Text ShadowedLabel(GameObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize)
    {
        var shadow = WidgetBuild.Label(parent, name + "Shadow", value, position + new Vector2(0, -7), size, fontSize, Shadow, bold: true, wrap: false);
        var text = WidgetBuild.Label(parent, name, value, position, size, fontSize, Palette.DialogText, bold: true, wrap: false);
        text.GameObject.AddComponent<TextShadow>(s =>
        {
            s.source = text;
            s.shadow = shadow;
            s.color = Shadow;
        });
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
