using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// The bird: walks along the street, jumps again and again while the jump control is
/// held, loses a life at each walker it touches, dies at once on a power line, eats food
/// for poo charges and drops them, and turns invincible for the bonus cart.
/// </summary>
public sealed class PlayerControl : Component, IPhysicsStep, IContactHandler, ITriggerHandler
{
    /// <summary>The bird's physics layer, and the layer of what it must pass while invincible.</summary>
    public const int PlayerLayer = 0;
    public const int ObstacleLayer = 7;

    public const float RepeatJumpSeconds = 0.15f;
    public const float Gravity = 30f;

    public float JumpForce = 8;
    public float speed;
    public bool gameStart;
    public bool dead;
    /// <summary>
    /// Also picks the status icon: at 3 a walker plays the feedback under child 2 of statusLife, at
    /// 1 the one under child 0.
    /// </summary>
    public int lives = 3;
    public int poo;
    public Feedback? JumpFeedback;
    public Feedback? LandingFeedback;
    public Feedback? GotFoodFeedback;
    public Feedback? DeadFeedBack;
    public Feedback ElectricFeedback = null!;
    public Feedback EnemyHitFeedback = null!;
    public Feedback InvencibilityFeedback = null!;
    public Feedback? ShitFeedback;
    public SceneObject statusLife = null!;
    public Animator anim = null!;
    private const float _lowVelocity = 0.1f;
    [NonCloned] internal PhysicsBody rb = null!;
    private float _velocityLastFrame;
    /// <summary>
    /// True from a jump until the fall is seen to stop; meanwhile OnPhysicsStep does no walking and
    /// the impulse alone carries the bird.
    /// </summary>
    private bool _jumping;
    private bool forward = true;
    public ParticleEffect dust = null!;
    public bool grounded;
    public UILabel poo_UI = null!;
    public SceneObject pooButton = null!;
    /// <summary>
    /// Seconds held since the last repeated jump. Releasing keeps it, so 0.10 s left over makes the
    /// next hold jump after about 0.05 s.
    /// </summary>
    private float TimeInterval;
    private bool jump;
    public bool bonuscart;

    // Invincibilities still running: the obstacle layers collide again only when none is left.
    [NonCloned] private readonly List<RoutineHandle> _invincibilities = [];
    [NonCloned] private int _invincibleCount;

    /// <summary>The jump control is held.</summary>
    public bool IsJumpHeld => jump;

    /// <summary>Seconds held towards the next repeated flap.</summary>
    internal float HeldTowardsFlap => TimeInterval;

    /// <summary>
    /// Lives taken at a contact, as they go: what took them (a walker takes one, a wire every one
    /// left) and how many. The bird is still where it was touched. For watchers outside the game.
    /// </summary>
    [field: NonCloned] public event Action<RunRecord.Ending, int>? LivesLost;

    private GameManager Game => GameManager.Instance!;

    protected override void OnCreated()
    {
        rb = Owner.GetComponent<PhysicsBody>()!;
        var physics = Scene.Physics;
        physics.Gravity = new Vector3(0, -1, 0) * Gravity;
        physics.IgnoreLayerCollision(PlayerLayer, ObstacleLayer, false);
        poo = Service<SettingsStore>().GetInt("poo", 0);
        poo_UI.SetText(poo);
    }

    public void OnPhysicsStep()
    {
        var step = GameClock.FixedStepSeconds;
        if (dead)
        {
            speed = 0;
            GotFoodFeedback?.Stop();
        }
        if (jump)
        {
            TimeInterval += step;
            if (TimeInterval >= RepeatJumpSeconds)
            {
                TimeInterval = 0;
                Jump();
            }
        }
        var vy = rb.Velocity.Y;
        // Near-zero speed also occurs at the top of a jump, so the step before must have been
        // falling: -6 then 0 ends the jump, 0.5 then 0.05 does not.
        if (_jumping && _velocityLastFrame < 0 && MathF.Abs(vy) < _lowVelocity) _jumping = false;
        _velocityLastFrame = vy;
        if (_jumping) return;
        var direction = forward ? Vector3.UnitX : -Vector3.UnitX;
        rb.MovePosition(rb.Position + direction * step * speed);
    }

    public void JumpON()
    {
        jump = true;
        anim.SetBool("fly2", false);
        anim.SetBool("fly", true);
    }

    public void JumpOFF()
    {
        jump = false;
        anim.SetBool("fly2", true);
        anim.SetBool("fly", false);
    }

    public void Jump()
    {
        if (dead) return;
        grounded = false;
        if (!gameStart) Game.StartGame();
        gameStart = true;
        speed = 0.4f;
        rb.AddImpulse(new Vector3(0.13f, JumpForce, 0));
        _jumping = true;
        JumpFeedback?.Play();
        if (poo >= 1) SetPooButton(true);
    }

    public void Poo()
    {
        if (dead) return;
        if (poo > 0)
        {
            poo -= 1;
            Service<SettingsStore>().SetInt("poo", poo);
            poo_UI.SetText(poo);
            ShitFeedback?.Play();
            // Charges left keep the button on. Going from 1 to 0 falls through to switch it off,
            // as does a call with none left.
            if (poo > 0) return;
        }
        poo_UI.SetText(poo);
        SetPooButton(false);
    }

    public void Invencible(int t)
    {
        _invincibilities.RemoveAll(static h => !h.IsRunning);
        _invincibilities.Add(StartRoutine(InvencibleTime(t), nameof(InvencibleTime)));
    }

    /// <summary>
    /// The restart's end of the bonus-cart mode: the obstacles collide again, and every
    /// invincibility still running ends with it, so none holds the switch past the restart.
    /// </summary>
    internal void EndBonusCart()
    {
        // Stopping skips the code after the routine's wait, so the layer switch has to be set back
        // here by hand.
        foreach (var handle in _invincibilities) handle.Stop();
        _invincibilities.Clear();
        Scene.Physics.IgnoreLayerCollision(PlayerLayer, ObstacleLayer, false);
        bonuscart = false;
        InvencibilityFeedback.Stop();
        InvencibilityFeedback.ResetFeedback();
    }

    public void OnContactStarted(SceneObject other)
    {
        if (Game.LevelComplete) return;
        if (other.Tag == Tags.Ground)
        {
            grounded = true;
            LandingFeedback?.Play();
            if (dead)
            {
                rb.IsKinematic = true;
                speed = 0;
            }
        }
        var isWalker = other.Tag == Tags.Enemy;
        var isPowerLine = other.Tag == Tags.PowerLines;
        if (!isWalker && !isPowerLine) return;

        // A step reports its contacts together: a walker met in the same step as the hit that
        // started an invincibility must not take a life through the switch just turned off.
        if (isWalker && lives > 0 && !bonuscart && !Scene.Physics.GetIgnoreLayerCollision(PlayerLayer, other.Layer))
        {
            statusLife.GetChild(lives - 1).GetChild(0).GetComponent<Feedback>()!.Play();
            lives -= 1;
            if (lives > 0) EnemyHitFeedback.Play();
            LivesLost?.Invoke(RunRecord.Ending.Walker, 1);
        }
        if (isPowerLine)
        {
            var taken = lives;
            lives = 0;
            ElectricFeedback.Play();
            if (taken > 0) LivesLost?.Invoke(RunRecord.Ending.Wire, taken);
        }
        if (!dead && lives <= 0)
        {
            dead = true;
            DeadFeedBack?.Play();
        }
        if (grounded && dead && lives <= 0)
        {
            if (isWalker) rb.IsKinematic = true;
            StartRoutine(EnableKinematic(), nameof(EnableKinematic));
        }
    }

    public void OnContactKept(SceneObject other)
    {
        if (!_jumping && gameStart && other.Tag == Tags.Ground)
        {
            dust.Play();
            if (!dead) speed = 1;
        }
    }

    public void OnContactStopped(SceneObject other)
    {
        dust.Stop();
        if (!dead && Game.GameStarted) speed = 0.4f;
    }

    public void OnTriggerEntered(SceneObject other)
    {
        if (Game.LevelComplete || other.Tag != Tags.Food) return;
        if (!dead)
        {
            GotFoodFeedback?.Play();
            poo += bonuscart ? 1 : 5;
            Service<SettingsStore>().SetInt("poo", poo);
            poo_UI.SetText(poo);
            if (poo >= 1) SetPooButton(true);
        }
        other.GetComponent<Feedback>()?.Play();
        other.GetChild(2).SetActive(false);
        Scene.Destroy(other, 0.3f);
    }

    public void OnTriggerExited(SceneObject other) { }

    private IEnumerator<Wait> InvencibleTime(int t)
    {
        // Only more than 10 seconds starts the cart mode; 10 itself just ignores the obstacles.
        // bonuscart then outlasts the wait, until EndBonusCart clears it.
        if (t > 10)
        {
            bonuscart = true;
            InvencibilityFeedback.Play();
        }
        Scene.Physics.IgnoreLayerCollision(PlayerLayer, ObstacleLayer, true);
        _invincibleCount++;
        try
        {
            yield return Wait.ForSeconds(t);
        }
        finally
        {
            _invincibleCount--; // also when stopped, so a stopped one holds nothing
        }
        // With 3 s and 5 s routines started together, the first ends at count 1 and leaves the
        // layers ignored; the second reaches 0 and restores them. In cart mode that is left to
        // EndBonusCart.
        if (!bonuscart && _invincibleCount == 0) Scene.Physics.IgnoreLayerCollision(PlayerLayer, ObstacleLayer, false);
    }

    private IEnumerator<Wait> EnableKinematic()
    {
        yield return Wait.ForSeconds(2f);
        // A restart in the meantime brought the bird back: frozen, it could not fly the new attempt.
        if (dead) rb.IsKinematic = true;
    }

    private void SetPooButton(bool enabled) => pooButton.GetComponent<UIButton>()!.Interactable = enabled;
}
