using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Cameras;
using Engine.Haptics;
using Engine.Physics;
using Engine.Tweening;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The player's figure: drops onto the belt, stands up, walks against the belt under the joystick,
/// stumbles and crawls when hit hard, stands up again by the configured rule, collects the stars it
/// touches, and dances on a win or falls into the hole on a loss. It also moves the run through its
/// intro, its start and its loss.
/// </summary>
public class Character : Poolable, IUpdate, IFixedUpdate, ICollisionHandler, ITriggerHandler
{
    public enum PlayerState
    {
        NONE = 0,
        INTRO_FALLING = 1,
        INTRO_STANDING_UP = 2,
        WALKING = 3,
        STUMBLING = 4,
        CRAWLING = 5,
        STANDING = 6,
        OUTRO_FALLING = 7,
        OUTRO_DIVING = 8,
    }

    public const float StartHeight = 30f;
    public const float DropSpeed = 20f;
    public const float BeltHalfWidth = 4.5f;
    public const float FallenHeight = -5f;
    private const float DampTime = 0.1f;
    private const float SmoothTime = 0.1f;
    private const string StatesGroup = "States";

    private static readonly WaitForSeconds WaitClear = new(1f);
    private static readonly WaitForSeconds WaitDance = new(3f);
    private static readonly WaitForSeconds WaitDebug = new(0.2f);

    private Animator? animator;
    private Rigidbody rb = null!;
    private RagdollHelper? ragdoll;
    public GameObject? collidersWalk;
    public GameObject? collidersCrawl;
    public GameObject? collidersDrop;
    public AudioClip? clipDrop;
    public AudioClip? clipFalling;
    public AudioClip? clipStumble;
    public AudioClip? clipCollide;
    private AudioSource? audioSource;
    public List<AudioClip>? music;
    private Joystick? joystick;
    private float rot;
    private float rotationSpeed;
    private Routine? coCollisions;
    private readonly HashSet<ObstacleBase> collisions = [];

    // Every debug line there can be, made once, so a change of state costs the frame nothing.
    private static readonly string[][] StatesTexts = [.. Enum.GetValues<GameState>().Select(g => Enum.GetValues<PlayerState>().Select(p => g + "\n" + p).ToArray())];
    private Func<string>? statesText;

    public PlayerState State { get; private set; }

    public CharacterDef Data { get; set; } = null!;

    public float Distance
    {
        get
        {
            var p = Transform.Position;
            return MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        }
    }

    public Animator? Animator => animator;

    public Rigidbody Body => rb;

    private static Settings Settings => Controller.Model!.Settings;

    private static LevelDef Level => GameController.Model.CurrentLevel!.Def;

    private static float BeltSpeed => GameController.Game?.Conveyor?.Speed ?? 0f;

    public Character Init(CharacterDef data)
    {
        Log("Character INIT");
        Data = data;

        ragdoll = GetComponent<RagdollHelper>();
        ragdoll?.Init();

        audioSource = GetComponent<AudioSource>();
        if (audioSource != null)
            audioSource.Volume = 1;

        Runtime.Physics.IgnoreLayerCollision(Runtime.Physics.Layers.NameToLayer("Player"), Runtime.Physics.Layers.NameToLayer("Floor"), true);

        joystick = Runtime.FindFirstObjectByType<Joystick>();
        if (joystick != null)
        {
            joystick.Init();
            switch (Settings.controlStandUp)
            {
                case Settings.ControlStandUp.ON_DOUBLE_TAP:
                    joystick.OnDoubleTap.AddListener(StandUp);
                    break;
                case Settings.ControlStandUp.ON_RELEASE:
                    joystick.OnRelease.AddListener(StandUp);
                    break;
            }
        }

        rb = GetComponent<Rigidbody>()!;
        rb.Mass = Data.MassWalk;
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

        rotationSpeed = 0;
        State = PlayerState.NONE;
        rot = 0;

        animator = GetComponentInChildren<Animator>();
        if (animator != null)
        {
            // A pooled figure comes back in the state it left, dancing or falling: start it afresh.
            animator.Rebind();
            animator.SetBool("GameEnd", false);
            animator.SetBool("Dive", false);
            animator.SetBool("falling", false);
            animator.SetBool("walking", true);
            animator.SetBool("dropping", true);
            animator.SetFloat("WalkSpeedFactor", Data.WalkAnimSpeed);
        }

        var start = new Vector3(0, StartHeight, -Level.DistanceStart);
        Transform.Position = start;
        Transform.Rotation = Quaternion.Identity;
        rb.Position = start;
        rb.Rotation = Quaternion.Identity;
        rb.Drag = 0;
        rb.Velocity = Vector3.Zero;

        collidersDrop?.SetActive(false);
        collidersWalk?.SetActive(false);
        collidersCrawl?.SetActive(false);

        var debug = GameController.DebugManager;
        debug.StartGroup(StatesGroup, true);
        debug.AddText(statesText ??= StatesText, WaitDebug, true);
        debug.EndGroup();
        return this;
    }

    public override void Destroy()
    {
        if (audioSource != null)
        {
            Runtime.Tweens.Kill(audioSource);
            audioSource.Stop();
            audioSource.Clip = null;
            audioSource = null;
        }
        animator = null;
        Data = null!;
        State = PlayerState.NONE;
        if (rb != null)
            rb.IsKinematic = true;
        if (GameController.Instance != null)
            GameController.DebugManager.DestroyGroup(StatesGroup);
        if (joystick != null)
        {
            joystick.OnRelease.RemoveListener(StandUp);
            joystick.OnDoubleTap.RemoveListener(StandUp);
            joystick.Destroy();
        }
        base.Destroy();
    }

    public void GameStateChange(GameState state, GameEndResult endResult)
    {
        switch (state)
        {
            case GameState.INTRO:
                collidersDrop?.SetActive(true);
                State = PlayerState.INTRO_FALLING;
                break;
            case GameState.RUNNING:
                StopRoutine(coCollisions);
                coCollisions = StartRoutine(DoCollisionsClear());
                break;
            case GameState.OUTRO:
                StopRoutine(coCollisions);
                coCollisions = null;
                StartRoutine(endResult == GameEndResult.WIN ? DoEndWin(State) : DoEndLose(State));
                break;
        }
    }

    public void StandUp()
    {
        if (State != PlayerState.CRAWLING)
            return;
        State = PlayerState.STANDING;
        animator?.SetBool("walking", true);
        rb.Mass = Data.MassWalk;
    }

    public void Score(ObstacleBase? obstacle)
    {
        if (obstacle == null || !obstacle.IsCollectable)
            return;
        var position = obstacle.Model.Position;
        obstacle.Destroy();
        GameController.Instance!.Score(position);
    }

    public void Die()
    {
        if (State == PlayerState.OUTRO_FALLING)
            return;
        // Only a loss the run accepts falls: after the run is decided, the rim is just a place.
        bool accepted = GameController.Model.State == GameState.RUNNING;
        GameController.Instance!.GameOutroStarted(GameEndResult.LOSE);
        if (accepted)
            PlayOneShot(clipFalling);
    }

    public void PlayMusic(int id)
    {
        D.Log("Play music: " + id);
        if (audioSource == null || music == null || id < 0 || id >= music.Count || !Settings.HasSound)
            return;
        var source = audioSource;
        source.Clip = music[id];
        source.Play();
        source.DoFade(0, 1).SetDelay(Settings.DanceMusicDuration).OnComplete(source.Stop);
    }

    public IEnumerator DoCollisionsClear()
    {
        while (true)
        {
            collisions.Clear();
            yield return WaitClear;
        }
    }

    public IEnumerator DoEndWin(PlayerState fromState)
    {
        State = PlayerState.OUTRO_DIVING;
        animator?.SetTrigger("Dance");
        yield return WaitDance;
        GameController.Instance!.GameEnded(GameEndResult.NONE);
    }

    public IEnumerator DoEndLose(PlayerState fromState)
    {
        State = PlayerState.OUTRO_FALLING;
        animator?.SetBool("falling", true);
        rb.Drag = 0;
        Runtime.Physics.IgnoreLayerCollision(Runtime.Physics.Layers.NameToLayer("Player"), Runtime.Physics.Layers.NameToLayer("Floor"), false);
        rb.Constraints &= ~(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX);
        GameController.Haptic.PlayEvent(HapticPattern.Failure, true);
        yield return null;
    }

    void IUpdate.Update()
    {
        switch (GameController.Model.State)
        {
            case GameState.READY_TO_INTRO:
                if (State == PlayerState.NONE)
                    GameController.Instance!.GameIntroStarted();
                return;
            case GameState.INTRO:
                UpdateIntro();
                return;
            case GameState.READY_TO_START:
                if (State == PlayerState.WALKING && (joystick?.Executing == true || Settings.AutoStart))
                    GameController.Instance!.GameStart();
                return;
            case GameState.OUTRO:
                if (State == PlayerState.OUTRO_FALLING && rb.Position.Y < FallenHeight)
                    GameController.Instance!.GameEnded(GameEndResult.NONE);
                UpdatePlay();
                return;
            case GameState.RUNNING:
            case GameState.ENDED:
                UpdatePlay();
                return;
        }
    }

    private void UpdateIntro()
    {
        if (State == PlayerState.INTRO_FALLING)
        {
            var p = rb.Position;
            float y = p.Y - DropSpeed * Time.FrameDeltaTime;
            if (y <= 1)
                animator?.SetBool("dropping", false);
            if (y <= 0)
            {
                GetComponent<CameraImpulseSource>()?.GenerateImpulse();
                PlayOneShot(clipDrop);
                State = PlayerState.INTRO_STANDING_UP;
                collidersDrop?.SetActive(false);
                y = 0;
            }
            // Placed outright: a frame without a physics step still drops the full distance.
            rb.Position = new Vector3(p.X, y, p.Z);
        }
        else if (State == PlayerState.INTRO_STANDING_UP && InState("Walk"))
        {
            collidersWalk?.SetActive(true);
            collidersCrawl?.SetActive(false);
            State = PlayerState.WALKING;
            animator?.SetBool("walking", true);
            rb.IsKinematic = false;
            GameController.Instance!.GameIntroEnded();
        }
    }

    private void UpdatePlay()
    {
        if (State == PlayerState.NONE)
            return;
        if (State == PlayerState.STANDING && InState("Walk"))
        {
            collidersWalk?.SetActive(true);
            collidersCrawl?.SetActive(false);
            State = PlayerState.WALKING;
        }
        else if (State == PlayerState.STUMBLING && InState("Crawl"))
        {
            collidersWalk?.SetActive(false);
            collidersCrawl?.SetActive(true);
            State = PlayerState.CRAWLING;
        }
        if (Settings.controlStandUp == Settings.ControlStandUp.ON_LOCATION && State == PlayerState.CRAWLING && Distance >= Level.DistanceStand)
            StandUp();
        if (Distance <= Level.DistanceMin)
            Die();
    }

    void IFixedUpdate.FixedUpdate()
    {
        if (State is PlayerState.NONE or PlayerState.INTRO_FALLING or PlayerState.OUTRO_FALLING)
            return;
        float dt = Time.FixedDeltaTime;
        var position = Transform.Position;
        var r = Vector3.Normalize(position);
        var s = Vector3.Normalize(Vector3.Cross(r, -Vector3.UnitY));
        float reach = Distance < Level.DistanceMax ? 1 : 0;
        float belt = BeltSpeed;

        rb.Velocity = Vector3.Zero;
        float turnTarget;
        if (joystick != null && joystick.Executing && State is PlayerState.WALKING or PlayerState.CRAWLING)
        {
            var amount = joystick.CurrentAmount;
            var v = State == PlayerState.WALKING ? Data.SpeedWalk : Data.SpeedCrawl;
            rb.AddForce(s * (v.lateral * amount.X), ForceMode.VelocityChange);
            rb.AddForce(r * (reach * v.vertical * amount.Y), ForceMode.VelocityChange);
            animator?.SetFloat("Speed", -belt - reach * v.vertical * amount.Y, DampTime, dt);
            animator?.SetFloat("Direction", -(v.lateral * amount.X), DampTime, dt);
            turnTarget = v.rotation * amount.X;
        }
        else
        {
            // Left alone, the belt carries the figure towards the hole.
            rb.AddForce(-r * belt, ForceMode.VelocityChange);
            animator?.SetFloat("Speed", 0, DampTime, dt);
            animator?.SetFloat("Direction", 0, DampTime, dt);
            turnTarget = 0;
        }

        rot = SmoothDamp(rot, turnTarget, ref rotationSpeed, SmoothTime, dt);
        if (animator != null)
            animator.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rot * MathF.PI / 180f);
        rb.Rotation = CameraMath.LookRotation(new Vector3(-position.X, 0, -position.Z));

        var bodyPosition = rb.Position;
        if (MathF.Abs(bodyPosition.X) > BeltHalfWidth)
            rb.Position = new Vector3(MathF.CopySign(BeltHalfWidth, bodyPosition.X), bodyPosition.Y, bodyPosition.Z);
    }

    public void OnCollisionEnter(Collision collision) =>
        Touch(collision.GameObject.GetComponentInParent<ObstacleBase>(), collision.Impulse);

    public void OnCollisionStay(Collision collision)
    {
        if (State != PlayerState.WALKING)
            return;
        var other = collision.Rigidbody != null ? collision.Rigidbody.GameObject : collision.GameObject;
        if (other.GetComponent<Obstacle>() != null)
            TryStumble(collision.Impulse);
    }

    /// <summary>The start of a touch: stars are collected, a hard hit knocks a walker over, a bump on the ground sounds.</summary>
    internal void Touch(ObstacleBase? obstacle, Vector3 impulse)
    {
        if (State is PlayerState.OUTRO_FALLING or PlayerState.OUTRO_DIVING || obstacle == null)
            return;
        obstacle.Hit();
        if (obstacle.IsCollectable)
        {
            Score(obstacle);
            return;
        }
        if (State == PlayerState.WALKING)
        {
            TryStumble(impulse);
            return;
        }
        if (collisions.Add(obstacle))
        {
            PlayOneShot(clipCollide);
            GameController.Haptic.PlayEvent(HapticPattern.LightImpact, true);
        }
    }

    public void OnCollisionExit(Collision collision) { }

    // The belt's stars are triggers: touching one collects it as a contact would.
    public void OnTriggerEnter(Collider other)
    {
        if (State is PlayerState.OUTRO_FALLING or PlayerState.OUTRO_DIVING)
            return;
        var obstacle = other.GameObject.GetComponentInParent<ObstacleBase>();
        if (obstacle == null || !obstacle.IsCollectable)
            return;
        obstacle.Hit();
        Score(obstacle);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    internal void TryStumble(Vector3 impulse)
    {
        if (State != PlayerState.WALKING)
            return;
        float force = impulse.Length() / Time.FixedDeltaTime;
        if (force < Data.StumbleForce)
            return;
        PlayOneShot(clipStumble);
        collidersCrawl?.SetActive(true);
        State = PlayerState.STUMBLING;
        animator?.SetBool("walking", false);
        rb.Mass = Data.MassCrawl;
        GameController.Haptic.PlayEvent(HapticPattern.HeavyImpact, true);
    }

    private bool InState(string name) =>
        animator != null && !animator.IsInTransition(0) && animator.GetCurrentStateInfo(0).IsName(name);

    private static void PlayOneShot(AudioClip? clip) => Controller.Sound?.PlayOneShot(clip, 1);

    internal string StatesText()
    {
        int game = (int)GameController.Model.State;
        int player = (int)State;
        if ((uint)game < (uint)StatesTexts.Length && (uint)player < (uint)StatesTexts[game].Length)
            return StatesTexts[game][player];
        return GameController.Model.State + "\n" + State;
    }

    /// <summary>Critically damped approach to a target, carrying the rate between calls.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        float result = target + (change + temp) * k;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
