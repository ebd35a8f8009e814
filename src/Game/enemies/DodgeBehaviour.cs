using Engine.Cameras;
using Engine.IK;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Utility;
using LumenNavigation;
using EngineInput = Engine.Input.Input;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Dodge mode: the player's pose freezes, a close camera comes in, one draggable marker sits over each
/// limb and the countdown runs. Dragging a marker bends its limb through the limb chains.
/// </summary>
public sealed class DodgeBehaviour : Behaviour
{
    [NonSerialized] private IKLimb[] _bodyIkParts = [];
    [NonSerialized] private Camera? _cam;
    // Room for a marker per limb chain from the start, so that the dodge itself does not grow the list.
    [NonSerialized] private List<GameObject> _currentIndicators = new(8);
    // The markers' behaviours, found once when shown rather than by every frame's danger check.
    [NonSerialized] private List<DodgeIndicatorBehaviour> _currentMarkers = new(8);
    [NonSerialized] private CountdownBehaviour? _countdown;
    [NonSerialized] private bool _indicatorsEnabled;
    [NonSerialized] private bool _camActive;
    [NonSerialized] private bool _entering;
    [NonSerialized] private Action _enter = null!;

    public PlayerController? PlayerController { get; set; }

    /// <summary>The marker template: a screen element with a <see cref="DodgeIndicatorBehaviour"/>.</summary>
    public GameObject? PartIndicator { get; set; }

    public Transform? Hips { get; set; }

    public VirtualCamera? DodgeCam { get; set; }

    /// <summary>The level's countdown length, given to the panel's countdown when it starts.</summary>
    public int CountdownSeconds { get; set; } = 5;

    /// <summary>Set once dodge mode has been fully entered; never cleared.</summary>
    public bool CamActive => _camActive;

    public IReadOnlyList<GameObject> Indicators => _currentIndicators;

    public IReadOnlyList<IKLimb> Limbs => _bodyIkParts;

    protected override void Awake()
    {
        _bodyIkParts = GetComponentsInChildren<IKLimb>(includeInactive: true);
        // The limbs' targets come over to the body at every dodge.
        Transform.EnsureChildCapacity(Transform.ChildCount + _bodyIkParts.Length);
        _cam = Camera.Main;
        _enter = Enter;
    }

    public void Activate()
    {
        PlayerController?.MovementSetActive(false);
        if (PlayerController?.Animator is { } animator) animator.Speed = 0f;
        if (IsAlive(DodgeCam)) DodgeCam.GameObject.SetActive(true);
        // Markers and countdown come once the close camera is in.
        _entering = true;
        CallAfter(CameraBlender.BlendTime(CameraBlender.Find()), _enter);
    }

    private void Enter()
    {
        _entering = false;
        // A level lost while the camera came in gets no markers and no countdown.
        if (LevelState.IsFinished) return;
        _countdown = DodgePanel.Find()?.Countdown;
        if (_countdown is { } countdown)
        {
            countdown.Time = CountdownSeconds;
            countdown.StartCountDown();
        }
        RestateIkParts(true);
        SetIndicators();
        _camActive = true;
    }

    public void Deactivate()
    {
        if (!_camActive) return;
        if (IsAlive(_countdown)) _countdown.GameObject.SetActive(false);
        RestateIkParts(false);
        RemoveIndicators();
        if (IsAlive(DodgeCam)) DodgeCam.GameObject.SetActive(false);
    }

    /// <summary>Ends the dodge however far it got: the level was decided while it ran.</summary>
    public void End()
    {
        if (_entering)
        {
            // The wait for the camera is the dodge's only delayed call.
            StopAllRoutines();
            _entering = false;
            if (IsAlive(DodgeCam)) DodgeCam.GameObject.SetActive(false);
            return;
        }
        Deactivate();
    }

    /// <summary>Every aim line is clear: the countdown stops where it is.</summary>
    public void StopCountdown()
    {
        if (IsAlive(_countdown)) _countdown.Stop();
    }

    /// <summary>Hides the markers and gives them back to the panel's layer, where the next dodge finds them.</summary>
    public void RemoveIndicators()
    {
        if (_currentIndicators.Count == 0) return;
        _indicatorsEnabled = false;
        foreach (var indicator in _currentIndicators)
            if (IsAlive(indicator)) indicator.SetActive(false);
        _currentIndicators.Clear();
        _currentMarkers.Clear();
    }

    // A level taken away in the middle of a dodge leaves no markers on the panel, which outlives it.
    protected override void OnDestroy() => RemoveIndicators();

    protected override void Update()
    {
        if (EngineInput.IsPointerHeld && _indicatorsEnabled && TutorialController.Instance is { Active: true } tutorial && tutorial.ActiveTutorial() == 1) tutorial.Disable();
    }

    // After every ball has read its line this frame, so that a ring and its line never disagree for a frame.
    protected override void LateUpdate()
    {
        if (_indicatorsEnabled) MarkLimbsInDanger();
    }

    /// <summary>
    /// Turns red the marker of each limb an aim line strikes: from behind the player a line's depth is
    /// hard to judge, and the red marker says which one to move.
    /// </summary>
    private void MarkLimbsInDanger()
    {
        foreach (var marker in _currentMarkers)
            if (IsAlive(marker)) marker.InDanger = false;
        if (EnemyController.Instance is not { } squad) return;
        // By index: a foreach over the read-only list would allocate its enumerator every frame.
        var balls = squad.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (!IsAlive(ball) || ball.StruckPart is not { } part || LimbOf(part)?.Target is not { } target) continue;
            foreach (var marker in _currentMarkers)
                if (IsAlive(marker) && marker.Target == target) marker.InDanger = true;
        }
    }

    /// <summary>
    /// The limb that ends at <paramref name="part"/> or closest below it: a struck forearm is the arm's,
    /// a thigh the leg's, and the chest, the spine and the hips are the trunk's, which ends nearest them.
    /// </summary>
    private IKLimb? LimbOf(Transform part)
    {
        IKLimb? best = null;
        var fewest = int.MaxValue;
        foreach (var limb in _bodyIkParts)
        {
            if (!IsAlive(limb)) continue;
            var levels = 0;
            for (var bone = limb.Transform; bone is not null && levels < fewest; bone = bone.Parent, levels++)
                if (bone == part) (fewest, best) = (levels, limb);
        }
        return best;
    }

    private void RestateIkParts(bool state)
    {
        foreach (var limb in _bodyIkParts)
        {
            if (!IsAlive(limb)) continue;
            limb.Enabled = state;
            if (limb.Target is not { } target || !IsAlive(target)) continue;
            if (target.GetComponent<LookAt>() is { } lookAt) lookAt.Enabled = state;
            if (state)
            {
                // The target stays where the limb is and moves only when dragged.
                var at = target.Position;
                target.SetParent(Transform, worldPositionStays: true);
                target.Position = at;
                target.Rotation = limb.Transform.Rotation;
            }
            else
            {
                target.SetParent(limb.Transform, worldPositionStays: false);
                target.LocalPosition = Vec3.Zero;
                target.LocalRotation = Quat.Identity;
            }
        }
        if (!state && IsAlive(Hips)) Hips.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, Hips.EulerAngles.Y * MathF.PI / 180f);
    }

    private void SetIndicators()
    {
        if (_indicatorsEnabled) return;
        TutorialController.Instance?.Activate(1);
        _indicatorsEnabled = true;
        if (DodgePanel.Find()?.DodgeIndicatorsRoot is not { } root || !IsAlive(PartIndicator)) return;
        var canvas = Nav.Panel?.GetComponentInChildren<Canvas>();
        if (canvas is not null) canvas.Enabled = false;
        if (!IsAlive(_cam)) _cam = Camera.Main;
        var threshold = PartIndicator.GetComponent<DodgeIndicatorBehaviour>()?.MoveTreshold;
        var next = 0;
        foreach (var limb in _bodyIkParts)
        {
            if (!IsAlive(limb) || _cam is null) continue;
            var screen = _cam.WorldToScreenPoint(limb.Transform.Position);
            var marker = TakeMarker(root, ref next);
            marker.Transform.Position = new Vec3(screen.X, screen.Y, 0f);
            marker.Transform.Rotation = Quat.Identity;
            if (marker.GetComponent<DodgeIndicatorBehaviour>() is { } indicator)
            {
                if (threshold is { } reach) indicator.MoveTreshold = reach;
                indicator.Attach(limb.Target, limb.Type);
                _currentMarkers.Add(indicator);
            }
            marker.SetActive(true);
            _currentIndicators.Add(marker);
        }
        if (canvas is not null) canvas.Enabled = true;
        root.GameObject.SetActive(true);
    }

    /// <summary>
    /// The next hidden marker on the panel's layer from child <paramref name="next"/> on, or a new copy of the
    /// template when every one is in use: the markers are made once and shown again dodge after dodge,
    /// since copying one costs far more than showing it.
    /// </summary>
    private GameObject TakeMarker(Transform root, ref int next)
    {
        while (next < root.ChildCount)
        {
            var child = root.GetChild(next++).GameObject;
            if (!child.ActiveSelf && child.GetComponent<DodgeIndicatorBehaviour>() is not null) return child;
        }
        next = int.MaxValue;
        return Instantiate(PartIndicator!, root);
    }
}
