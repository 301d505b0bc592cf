using Ironwake.Engine.Hosting;
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Game.Core;
using Ironwake.Game.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Player;

/// <summary>
/// The first-person character of a game scene: walking, sprinting, crouching, jumping and gravity
/// on the character capsule, the vitals other parts read and change (health, sprint meter, fear,
/// how loud the player is), the inventory, the freeze switch, and where the player stands when the
/// scene begins. Movement and the meters run in the fixed step; the player's actions are plain
/// operations that scene controls, the game manager and the input actions call.
/// </summary>
public partial class PlayerController : Behaviour
{
    /// <summary>The scene's player, published when it is created.</summary>
    /// <summary>The PlayerController of the game running on this thread (each host has its own).</summary>
    public static PlayerController? Instance => GameHost.Current?.Singletons.Get<PlayerController>();

    // ---- tuning the scene may change ----

    /// <summary>Walking speed in metres per second.</summary>
    [Authored] internal float speed = 12f;

    /// <summary>Vertical acceleration in metres per second squared; negative is down.</summary>
    [Authored] internal float gravity = -9.81f;

    /// <summary>Sets the launch speed of a jump: √(jumpHeight × −2 × gravity).</summary>
    [Authored] internal float jumpHeight = 3f;

    /// <summary>A point at the player's feet; the ground test is a sphere around it.</summary>
    [Authored] internal SceneObject? groundCheck;

    /// <summary>Radius in metres of the ground-test sphere.</summary>
    [Authored] internal float groundDistance = 0.4f;

    /// <summary>Scale from a touch drag to movement input.</summary>
    [Authored] internal float sensitivityTouch = 10f;

    /// <summary>The camera holder; crouching eases its local position down and back up.</summary>
    [Authored] internal SceneObject? cameraContainer;

    /// <summary>Full health.</summary>
    [Authored] internal float maxHealth = 2f;

    // The meter's capacity is part of the game's balance, not of a scene.
    internal readonly float sprintMeterFull = 3f;

    // ---- state other parts read ----

    /// <summary>The torch, found before the first frame; whether it is on feeds <see cref="NoiseModifier"/>.</summary>
    public Torch? Torch;

    /// <summary>The items the player holds, each at most once. A scene may preset it; it is not carried to the next scene.</summary>
    public List<Item> Inventory = new();

    /// <summary>Movement input: x to the player's right, y forward. Not normalised.</summary>
    public Vector2 Movement;

    /// <summary>Current health; 0 or less is death.</summary>
    public float Health = 2f;

    /// <summary>Set once by lethal damage and never cleared within the scene.</summary>
    public bool Dead;

    public bool Crouching;

    /// <summary>The use input is held.</summary>
    public bool Interacting;

    public bool Sprinting;

    /// <summary>Remaining sprint, from 0 to the meter's capacity.</summary>
    public float SprintMeter = 3f;

    /// <summary>Fear level, held between 1 and 5 at the end of every fixed step; the fear zoom narrows the view by it.</summary>
    public float FearAmount = 1f;

    /// <summary>While set, the player's input is ignored. Set from the start; cleared half a second into the scene.</summary>
    public bool Frozen = true;

    // ---- private state ----

    internal Vector3 velocity;
    internal bool isGrounded;
    internal bool jump;
    internal Vector3 crouchPosUp;
    internal Vector3 crouchPosDown;
    internal Interactable? lastInteractableLookedAt;

    /// <summary>The main camera, taken before the first frame; the view's rays start from it.</summary>
    internal Camera? cam;
    // Stamps on the clock's elapsed real time, so changing the device's clock never refuses a jump.
    internal TimeSpan lastSprint;
    internal TimeSpan lastJump;
    internal RoutineHandle? crouchRoutine;
    private InputAction? moveAction;

    private const float CrouchEaseSeconds = 0.25f;
    private const double JumpCooldownMs = 1000;
    private const double SprintCooldownMs = 2000;
    private const float SprintDrainPerSecond = 0.5f;
    private const float SprintRefillPerSecond = 0.25f;
    private const float FearWhileSprinting = 3f;
    private const float HealthRefillPerSecond = 0.1f;
    private const float MinFear = 1f;
    private const float MaxFear = 5f;

    /// <summary>Metres per second on foot: a quarter while crouching, double while sprinting.</summary>
    public float Speed => Crouching ? speed * 0.25f : Sprinting ? speed * 2f : speed;

    /// <summary>
    /// How loud the player is, as a factor on the monster's hearing range: 0.75 crouching, 2
    /// sprinting, 1 otherwise (moving or not), and a quarter less with the torch off.
    /// </summary>
    public float NoiseModifier
    {
        get
        {
            float posture = Crouching ? 0.75f : Sprinting ? 2f : 1f;
            return Torch is { On: false } ? posture - 0.25f : posture;
        }
    }

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        Host!.Singletons.Publish(this);
        // The cooldowns count from the moment the player comes into being: no jump in the first
        // second and no sprint in the first two.
        lastSprint = lastJump = Host!.Clock.Elapsed;
        WaitForTheWholeScene();
    }

    protected override void OnDestroyed()
    {
        StopWaitingForTheScene();
        Host?.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        // A player brought in after its scene loaded arrives now instead.
        if (!arrived) Arrive();

        Health = maxHealth;
        SprintMeter = sprintMeterFull;
        AttachBody();
        MeasureBody();
        if (cameraContainer != null)
        {
            crouchPosUp = cameraContainer.Transform.LocalPosition;
            crouchPosDown = crouchPosUp - Axes.Up;
        }
        AttachCamera();
        Torch = Scene.Find("Torch")?.GetComponent<Torch>();
        FindTouchRing();
        moveAction = Host!.FindSystem<InputActions>()?.Find(PlayerInput.MoveAction);
        Frozen = true;
        CallLater(nameof(Unfreeze), 0.5f);
    }

    protected override void OnFrame()
    {
        WatchDevice();
        FollowStoredFieldOfView();
        if (PlayState.Now is PlayStage.InPanel or PlayStage.Paused) return;
        HandleInteractions();
    }

    protected override void OnFixedStep()
    {
        // Riding, a panel or the pause hold the player still; a dead player still falls and heals.
        if (PlayState.Now is PlayStage.Riding or PlayStage.InPanel or PlayStage.Paused) return;
        float dt = Time.Delta;

        isGrounded = TestGround();
        if (isGrounded && velocity.Y < 0f) velocity.Y = -2f;

        var walk = Movement.X * Transform.Right + Movement.Y * Transform.Forward;
        MoveBody(walk * Speed * dt);

        if (jump)
        {
            jump = false;
            velocity.Y = MathF.Sqrt(jumpHeight * -2f * gravity);
        }
        velocity.Y += gravity * dt;
        MoveBody(velocity * dt);

        // The pad's drag walks in the next step.
        if (UsingTouch) HandleTouch(dt);

        StepSprintMeter(dt);
        StepHealth(dt);
        FearAmount = Math.Clamp(FearAmount - dt, MinFear, MaxFear);
    }

    private void StepSprintMeter(float dt)
    {
        if (Sprinting)
        {
            SprintMeter -= SprintDrainPerSecond * dt;
            if (SprintMeter <= 0f)
            {
                SprintMeter = 0f;
                Sprinting = false;
            }
            FearAmount = FearWhileSprinting;
        }
        else if (SprintMeter < sprintMeterFull)
        {
            SprintMeter = MathF.Min(SprintMeter + SprintRefillPerSecond * dt, sprintMeterFull);
        }
    }

    private void StepHealth(float dt)
    {
        if (Health >= maxHealth) return;
        Health += HealthRefillPerSecond * dt;
        if (Health >= maxHealth)
        {
            Health = maxHealth;
            UIManager.Instance?.ToggleBloodOverlay(false);
        }
    }

    // ---- actions ----

    /// <summary>Asks for a jump: granted when not frozen, on the ground and a second of real time after the last one; the next fixed step launches it.</summary>
    public void Jump()
    {
        if (Frozen || !isGrounded) return;
        var now = Host!.Clock.Elapsed;
        if ((now - lastJump).TotalMilliseconds < JumpCooldownMs) return;
        lastJump = now;
        jump = true;
    }

    /// <summary>Crouches or stands up, unless frozen and only on the ground.</summary>
    public void Crouch()
    {
        if (Frozen || !isGrounded) return;
        ToggleCrouch();
    }

    /// <summary>Starts or stops sprinting, unless frozen and only on the ground.</summary>
    public void Sprint()
    {
        if (Frozen || !isGrounded) return;
        ToggleSprint();
    }

    public void ToggleCrouch() => SetCrouch(!Crouching);

    /// <summary>Stands up first when crouching, then starts or stops the sprint; no sprint when there is no room to stand.</summary>
    public void ToggleSprint()
    {
        if (Crouching) SetCrouch(false);
        if (Crouching) return;
        SetSprint(!Sprinting);
    }

    public void ToggleTorch()
    {
        if (Frozen) return;
        Torch?.Toggle();
    }

    public const string NoRoomToStandMessage = "No room to stand";

    // Standing up under something low is refused and forgotten: the player stays crouched and
    // presses again once clear. Nothing waits to pop the player up later, so a player who has
    // changed their mind under the roof is never stood up by surprise. The refusal is felt: a
    // bump on the roof and a word on the HUD (not logged: it is no event of the story).
    private void SetCrouch(bool crouch)
    {
        if (!crouch && Crouching && !HasRoomToStand())
        {
            AudioManager.Instance?.PlayBump();
            UIManager.Instance?.ShowMessage(NoRoomToStandMessage);
            return;
        }
        ShapeBody(crouch);
        StopRoutine(crouchRoutine);
        if (cameraContainer != null)
            crouchRoutine = StartRoutine(CrouchToPosition(crouch ? crouchPosDown : crouchPosUp, CrouchEaseSeconds));
        Crouching = crouch;
        Sprinting = false;
    }

    private void SetSprint(bool sprint)
    {
        if (sprint)
        {
            // Starting is limited by the cooldown, not by the meter: an empty meter ends the sprint
            // again at the next fixed step. Stopping is never refused.
            var now = Host!.Clock.Elapsed;
            if ((now - lastSprint).TotalMilliseconds < SprintCooldownMs) return;
            lastSprint = now;
        }
        Sprinting = sprint;
    }

    /// <summary>Eases the camera holder toward <paramref name="pos"/>, one step a frame, from wherever it is now.</summary>
    private IEnumerator<RoutineWait> CrouchToPosition(Vector3 pos, float duration)
    {
        var holder = cameraContainer!.Transform;
        var start = holder.LocalPosition;
        float elapsed = 0f;
        do
        {
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            holder.LocalPosition = start + (pos - start) * t;
            elapsed += Time.Delta;
            yield return RoutineWait.NextFrame;
        }
        while (elapsed <= duration);
    }

    /// <summary>Ignores the player's input from now on, stops the walk and makes sure the capsule is on.</summary>
    public void Freeze()
    {
        Frozen = true;
        Movement = Vector2.Zero;
        EnableBody(true);
    }

    /// <summary>Takes input again; a move key held meanwhile walks at once.</summary>
    public void Unfreeze()
    {
        Frozen = false;
        Movement = heldMovement;
    }

    // ---- damage and death ----

    /// <summary>Takes health away and shows the blood overlay; at 0 or below the player dies: frozen at once, the death menu a second later.</summary>
    public void TakeDamage(float amount)
    {
        if (Dead) return;
        Health -= amount;
        UIManager.Instance?.ToggleBloodOverlay(true);
        if (Health <= 0f)
        {
            Dead = true;
            Freeze();
            PlayState.Instance?.Refresh();
            CallLater(nameof(Die), 1f);
        }
    }

    private void Die()
    {
        if (Train.RailMover.Instance is { } train) train.Moving = false;
        UIManager.Instance?.ShowPanelDeathMenu();
        CallLater(nameof(ShowAd), 0.5f);
    }

    /// <summary>Asks the ad coordinator on "Ad Manager" for an interstitial.</summary>
    public void ShowAd() => Scene.Find("Ad Manager")?.GetComponent<Ads.AdManager>()?.ShowAd();
}
