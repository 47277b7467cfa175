using System.Globalization;
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Paths;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Services;
using Emberhop.Engine.Tweening;

/// <summary>
/// The character: aims a slingshot jump from the pointer drag, launches along the aimed curve,
/// lands on ground contacts, dies on water contacts and owns its health.
/// </summary>
public class Player : Behaviour
{
    private const string InAirParameter = "InAir";
    private const float LandingRayLength = 10f;

    protected internal FloatVariable? _currentHealth;
    protected internal FloatVariable? _maxHealth;
    protected internal EventNoParam? _levelCompletedEvent;
    protected internal EventNoParam? _firstInputEvent;
    protected internal IntVariable? _level;
    protected internal PathHolder? _pathHolder;
    protected internal PathFollower? _pathFollower;
    protected internal RigidBody? _rb;
    protected internal Animator? _animator;
    protected internal LineRenderer? _trajectoryLineRenderer;
    protected internal int _trajectorySmoothness = 5;
    protected internal SceneObject? _targetSprite;
    protected internal PlayerView? _view;
    protected internal LayerMask _waterLayer;
    protected internal LayerMask _targetableLayer;
    protected internal LayerMask _groundLayer;
    /// <summary>Lift of the curve's middle point for no pull (x) and a full pull (y), world units.</summary>
    protected internal Vector2 _jumpHeight = new(1f, 1f);
    /// <summary>Jump length for a full pull, world units.</summary>
    protected internal float _jumpDistance = 5f;
    /// <summary>Share of the screen height that counts as a full pull.</summary>
    protected internal float _screenHeightRatio = 0.35f;
    protected internal Curve? _speedCurve;
    protected internal Vector2 _minMaxSpeed = new(1f, 1f);
    protected internal Curve? _healthDepletionRateCurve;

    [NonSerialized] protected Vector3 _startMousePosition;
    [NonSerialized] protected float _yInput;
    [NonSerialized] protected Vector3 _direction;
    [NonSerialized] protected bool _inAir;
    [NonSerialized] private bool _pressRead;
    [NonSerialized] private bool _keyAiming;
    [NonSerialized] private Vector2 _keyAim;

    [NonSerialized] private readonly Vector3[] _curvePoints = new Vector3[3];
    [NonSerialized] private Action? _onPathCompleted;
    [NonSerialized] private CustomVariable<float>.OnValueChangedDelegate? _onHealthChanged;
    [NonSerialized] private FloatVariable? _subscribedHealth;

    public bool IsDead => _currentHealth!.Value <= 0f;

    /// <summary>Current over maximum health, not clamped.</summary>
    public float HealthRatio => _currentHealth!.Value / _maxHealth!.Value;

    /// <summary>True from launch until the next landing.</summary>
    public bool InAir => _inAir;

    /// <summary>Pull strength of the current aim, 0..1.</summary>
    public float YInput => _yInput;

    /// <summary>Aim speed of the keys and the d-pad: share of a full pull per second of held key.</summary>
    public const float KeyAimSpeed = 1f;

    /// <summary>The left stick aims once it leaves this radius.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>
    /// The aim from keys or a stick, x sideways and y forward, each in full pulls: (0, 1) aims as a drag
    /// straight down by the full-pull length does.
    /// </summary>
    public Vector2 KeyAim => _keyAim;

    /// <summary>Horizontal unit direction of the current aim, or zero.</summary>
    public Vector3 Direction => _direction;

    protected override void OnCreate()
    {
        _onPathCompleted = OnPathCompleted;
        _onHealthChanged = OnHealthChanged;
        _subscribedHealth = _currentHealth;
        _subscribedHealth!.OnValueChanged += _onHealthChanged;
        if (_trajectoryLineRenderer.IsAlive()) _trajectoryLineRenderer.Enabled = false;
        if (_targetSprite.IsAlive()) _targetSprite.SetActive(false);
        _currentHealth!.Value = _maxHealth!.Value;
        GameReports.GameStarted(_level!.Value.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        if (_subscribedHealth is not null && _onHealthChanged is not null) _subscribedHealth.OnValueChanged -= _onHealthChanged;
        _subscribedHealth = null;
    }

    protected override void OnUpdate()
    {
        if (IsDead) return;
        if (_inAir)
        {
            AdjustSpeed();
            return;
        }
        // Paused: an aim held into the pause is dropped, or its release behind the panel would launch
        // the character the moment the game resumes.
        if (GameTime.TimeScale <= 0f)
        {
            if (_pressRead || _keyAiming) CancelAim();
            return;
        }
        // A press on a button or panel belongs to the UI: it must not also aim and, on release, launch.
        bool pressed = Input.GetMouseButtonDown(0) && !Input.PressBeganOnUi;
        if (pressed)
        {
            _startMousePosition = Input.MousePosition;
            _pressRead = true;
            _keyAiming = false;
            PlaySound("Select");
        }
        // A press that began in flight was never read: its drag would be measured from the previous
        // press, and its release would launch along the previous curve, back at the old start.
        if (!_pressRead)
        {
            UpdateKeyAim();
            return;
        }
        // The press frame aims even when a quick click was released in that same frame; otherwise
        // the release would launch along the previous curve, back from the previous start.
        if (pressed || Input.GetMouseButton(0))
        {
            var delta = _startMousePosition - Input.MousePosition;
            AimFromDrag(new Vector2(delta.X, delta.Y));
        }
        if (Input.GetMouseButtonUp(0))
        {
            _pressRead = false;
            Jump();
        }
    }

    /// <summary>Aims as a drag of <paramref name="delta"/> pixels (press minus current position) does.</summary>
    private void AimFromDrag(Vector2 delta)
    {
        var flat = new Vector3(delta.X, 0f, delta.Y);
        _direction = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Vector3.Zero;
        _yInput = Math.Clamp(delta.Y / (_screenHeightRatio * Screen.Height), 0f, 1f);
        // A ratio of 0 divides to NaN; treat it as no pull rather than poisoning the curve.
        if (float.IsNaN(_yInput)) _yInput = 0f;
        DrawTajectory();
    }

    /// <summary>
    /// Keys (arrows, WASD, the d-pad) move the aim; the left stick sets it. Both stand for a drag of the aim
    /// times the full-pull length, so they reach exactly the landing points a drag does. Space, Enter or the
    /// south button launch; with no aim yet that is a hop in place, as a tap is.
    /// </summary>
    private void UpdateKeyAim()
    {
        // An open panel owns the keys (its arrows move the focus, Enter presses its buttons), also in the
        // frame its last key closed it.
        if (Input.KeysOwnedByUi)
        {
            if (_keyAiming) CancelAim();
            return;
        }
        float mx = 0f, my = 0f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GetButton(GamepadButton.DpadRight)) mx += 1f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetButton(GamepadButton.DpadLeft)) mx -= 1f;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetButton(GamepadButton.DpadUp)) my += 1f;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S) || Input.GetButton(GamepadButton.DpadDown)) my -= 1f;
        var stick = Input.LeftStick;
        bool stickAims = stick.LengthSquared() > StickDeadZone * StickDeadZone;
        bool launch = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(GamepadButton.South);
        if (!_keyAiming)
        {
            if (mx == 0f && my == 0f && !stickAims && !launch) return;
            _keyAiming = true;
            _keyAim = Vector2.Zero;
            PlaySound("Select");
        }
        if (stickAims) _keyAim = new Vector2(stick.X, Math.Clamp(stick.Y, 0f, 1f));
        else
        {
            float step = KeyAimSpeed * GameTime.UnscaledDeltaTime;
            _keyAim = new Vector2(Math.Clamp(_keyAim.X + mx * step, -1f, 1f), Math.Clamp(_keyAim.Y + my * step, 0f, 1f));
        }
        AimFromDrag(_keyAim * (_screenHeightRatio * Screen.Height));
        if (launch)
        {
            _keyAiming = false;
            _keyAim = Vector2.Zero;
            Jump();
        }
    }

    private void CancelAim()
    {
        _keyAiming = false;
        _keyAim = Vector2.Zero;
        _pressRead = false;
        if (_trajectoryLineRenderer.IsAlive()) _trajectoryLineRenderer.Enabled = false;
        if (_targetSprite.IsAlive()) _targetSprite.SetActive(false);
    }


    /// <summary>Builds the jump curve for the current aim and shows it.</summary>
    public void DrawTajectory()
    {
        var p0 = Transform.Position;
        float lift = MathX.Lerp(_jumpHeight.X, _jumpHeight.Y, _yInput);
        var step = _direction * _yInput;
        var p1 = p0 + step * _jumpDistance * 0.5f + Vector3.UnitY * lift;
        var p2 = p0 + step * (_jumpDistance + 1f) - Vector3.UnitY;
        var rayOrigin = p1 + step * _jumpDistance * 0.5f;
        if (Physics.Raycast(rayOrigin, -Vector3.UnitY, out var hit, LandingRayLength, _targetableLayer, QueryTriggers.Ignore))
            p2 = hit.Point;
        _curvePoints[0] = p0;
        _curvePoints[1] = p1;
        _curvePoints[2] = p2;
        _pathHolder!.SetPoints(_curvePoints);
        UpdateLineRenderer(p2);
    }

    /// <summary>Shows the landing marker at <paramref name="hitPoint"/> and draws the held curve as a polyline.</summary>
    public void UpdateLineRenderer(Vector3 hitPoint)
    {
        _targetSprite!.SetActive(true);
        _trajectoryLineRenderer!.Enabled = true;
        int n = Math.Max(0, _trajectorySmoothness);
        _trajectoryLineRenderer.PositionCount = n;
        var path = _pathHolder!.Path;
        float step = n > 0 ? path.Length / n : 0f;
        for (int i = 0; i < n; i++)
            _trajectoryLineRenderer.SetPosition(i, path.GetPointAtDistance(step * i, EndOfPath.Loop));
        _targetSprite.Transform.Position = hitPoint + new Vector3(0f, 0.1f, 0f);
    }

    /// <summary>Launches along the current curve.</summary>
    public void Jump()
    {
        _rb!.UseGravity = false;
        _inAir = true;
        _animator!.SetBool(InAirParameter, true);
        _pathFollower!.IsActive = true;
        _trajectoryLineRenderer!.Enabled = false;
        _targetSprite!.SetActive(false);
        _view!.OnJump();
        _pathFollower.OnPathCompleted.AddListener(_onPathCompleted ??= OnPathCompleted);
        PlaySound("Jump");
    }

    /// <summary>Sets the follower's speed from the speed profile and the path length.</summary>
    public void AdjustSpeed()
    {
        float length = _pathHolder!.Path.Length;
        float blend = _speedCurve is { Length: > 0 } curve ? curve.Evaluate(_pathFollower!.PathCompletionRatio) : 0f;
        _pathFollower!.speed = MathX.Lerp(_minMaxSpeed.X, _minMaxSpeed.Y, blend) * (length / 100f + 1f);
    }

    /// <summary>The end of a flight: gravity comes back and the character falls.</summary>
    public void OnPathCompleted()
    {
        _rb!.UseGravity = true;
        _pathFollower!.Clear();
        _pathFollower.OnPathCompleted.RemoveListener(_onPathCompleted ??= OnPathCompleted);
        Log.Info("Path Completed ");
    }

    /// <summary>Ends the airborne state.</summary>
    public void Land()
    {
        _inAir = false;
        _animator!.SetBool(InAirParameter, false);
        _view!.OnLand();
        PlaySound("Land");
    }

    /// <summary>The death sequence; runs again on every later change that leaves health at or below 0.</summary>
    public void Die()
    {
        Land();
        _view!.OnDeath();
        _levelCompletedEvent!.Raise();
        GameReports.GameFinished(false, 0, _level!.Value.ToString(CultureInfo.InvariantCulture));
        PlaySound("LevelFailed");
    }

    /// <summary>Adds <paramref name="amount"/> to the health, clamped to 0..maximum.</summary>
    public void Heal(float amount) =>
        _currentHealth!.Value = Math.Clamp(_currentHealth.Value + amount, 0f, Math.Max(0f, _maxHealth!.Value));

    /// <summary>Leaves the parent where it stands and goes down to world height −1 in 0.5 s.</summary>
    public void Sink()
    {
        Transform.SetParent(null, worldPositionStays: true);
        Transform.MoveTo(Axis.Y, -1f, 0.5f);
    }

    public void OnHealthChanged(float value)
    {
        _view!.OnHealthUpdated(HealthRatio);
        if (IsDead) Die();
    }

    protected override void OnContactBegin(Contact contact)
    {
        int layer = contact.OtherLayer;
        if (_groundLayer.CompareLayer(layer)) Land();
        if (_waterLayer.CompareLayer(layer))
            _currentHealth!.Value = _currentHealth.Value - _maxHealth!.Value;
    }

    private static void PlaySound(string name)
    {
        // A scene without a sound manager plays nothing; the accessor has already said so once.
        var audio = AudioManager.Instance;
        if (audio.IsAlive()) audio.PlaySound(name);
    }
}
