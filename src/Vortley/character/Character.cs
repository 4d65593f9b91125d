using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The player's figure: drops onto the belt, stands up, walks against the belt under the joystick,
/// stumbles and crawls when hit hard, stands up again by the configured rule, collects the stars it
/// touches, and dances on a win or falls into the hole on a loss. It also moves the run through its
/// intro, its start and its loss. Its jobs are done by small parts: the state machine, the motor,
/// the contacts, the feedback and the debug text; the belt carries it while it does not steer.
/// </summary>
public class Character : Poolable, ILevelCharacter, IUpdate, IFixedUpdate, ICollisionHandler, ITriggerHandler, IBeltRider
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

    private static readonly WaitForSeconds WaitClear = new(1f);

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
    public List<AudioClip>? music;
    private Joystick? joystick;
    private Routine? coCollisions;

    private readonly CharacterStates states;
    private readonly CharacterMotor motor;
    private readonly CharacterContacts contacts;
    private readonly CharacterFeedback feedback;
    private readonly CharacterDebugText debugText;
    private BeltSystem? belt;

    public Character()
    {
        states = new CharacterStates(this);
        motor = new CharacterMotor(this);
        contacts = new CharacterContacts(this);
        feedback = new CharacterFeedback(this);
        debugText = new CharacterDebugText(this);
    }

    public PlayerState State => states.Current;

    public bool IsCrawling => states.Current == PlayerState.CRAWLING;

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

    internal Joystick? Joystick => joystick;

    internal CharacterStates States => states;

    internal CharacterFeedback Feedback => feedback;

    internal static Settings Settings => Controller.Model!.Settings;

    internal static LevelDef Level => GameController.Model.CurrentLevel!.Def;

    private BeltSystem Belt => belt ??= BeltSystem.Of(Runtime);

    public Character Init(CharacterDef data)
    {
        Log("Character INIT");
        Data = data;

        ragdoll = GetComponent<RagdollHelper>();
        ragdoll?.Init();

        feedback.Init(GetComponent<AudioSource>());
        contacts.Reset();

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

        motor.Reset();
        states.Reset();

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

        debugText.Show();
        return this;
    }

    ILevelCharacter ILevelCharacter.Init(CharacterDef data) => Init(data);

    public override void Destroy()
    {
        feedback.Release();
        animator = null;
        Data = null!;
        states.Clear();
        if (rb != null)
            rb.IsKinematic = true;
        CharacterDebugText.Hide();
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
                states.BeginDrop();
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

    public void StandUp() => states.StandUp();

    public void Score(ObstacleBase? obstacle)
    {
        if (obstacle == null || !obstacle.IsCollectable)
            return;
        var position = obstacle.Model.Position;
        obstacle.Destroy();
        GameController.Instance!.Score(position);
    }

    public void Die() => states.Die();

    public void PlayMusic(int id) => feedback.PlayMusic(id);

    public IEnumerator DoCollisionsClear()
    {
        while (true)
        {
            contacts.Clear();
            yield return WaitClear;
        }
    }

    public IEnumerator DoEndWin(PlayerState fromState) => states.EndWin();

    public IEnumerator DoEndLose(PlayerState fromState) => states.EndLose();

    protected override void OnEnable() => Belt.Add(this);

    protected override void OnDisable() => Belt.Remove(this);

    // A destroyed object's components are not disabled first.
    protected override void OnDestroy() => Belt.Remove(this);

    void IUpdate.Update() => states.Update(GameController.Model.State);

    void IFixedUpdate.FixedUpdate() => motor.Step(joystick, Belt.Speed, Time.FixedDeltaTime);

    void IBeltRider.Ride(in BeltCarry carry) => motor.Ride(carry);

    public void OnCollisionEnter(Collision collision) => contacts.Enter(collision);

    public void OnCollisionStay(Collision collision) => contacts.Stay(collision);

    public void OnCollisionExit(Collision collision) { }

    public void OnTriggerEnter(Collider other) => contacts.Trigger(other);

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    /// <summary>The start of a touch: stars are collected, a hard hit knocks a walker over, a bump on the ground sounds.</summary>
    internal void Touch(ObstacleBase? obstacle, Vector3 impulse) => contacts.Touch(obstacle, impulse);

    internal void TryStumble(Vector3 impulse) => contacts.TryStumble(impulse);

    /// <summary>The prop or person that knocked the figure over last in this run; none before the first stumble.</summary>
    public ObstacleBase? KnockedDownBy => contacts.KnockedDownBy;

    internal string StatesText() => debugText.Text();
}
