/*
 * Sets up a showcase scene entirely in code; Build is the way in and runs once. Camera, light,
 * stage and label canvas come first because the people are placed on the stage and their labels on
 * the canvas. Each person then gets the behaviour that runs its show: ClipTour with a table of
 * steps for two of them, RagdollDrop for the third, DragTarget markers on two limbs for the
 * fourth. After Build returns, those behaviours do the work frame by frame, and the step actions
 * written here call back into Set and Trigger whenever a tour moves on.
 */
using Engine;
using Engine.Animation;
using Engine.IK;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Game.Content.Characters;
using static Game.Content.Shapes;

namespace Game.Content.Scenes;

/// <summary>
/// The people of the court on show, seen from about as far as the game's cameras see them: the player
/// and an opponent taking turns through every clip they have (named over their heads), an opponent
/// who is knocked out as a ragdoll and gets up again, and a player whose arm and foot follow markers
/// that the pointer drags, bent by their limb chains.
/// </summary>
public static class CharacterViewer
{
    public const string SceneName = "Characters";

    public static readonly Color FloorColor = new(0.80f, 0.55f, 0.33f);
    public static readonly Color MarkerColor = new(1f, 0.24f, 0.72f);
    private static readonly Color LineColor = new(0.97f, 0.96f, 0.92f);
    private static readonly Color BallColor = new(0.90f, 0.16f, 0.18f);
    private static readonly Color LabelColor = new(1f, 1f, 1f);
    private static readonly Color LabelShade = new(0.08f, 0.10f, 0.16f, 0.7f);
    /// <summary>
    /// A copy of the opponent's look with only shirt and hair replaced, so other changes to that
    /// look carry over.
    /// </summary>
    private static readonly HumanoidLook Knockout = HumanoidLook.Opponent with { Shirt = new Color(0.56f, 0.30f, 0.86f), Hair = new Color(0.55f, 0.32f, 0.14f) };

    public static readonly Vec3 PlayerSpot = new(-1.3f, 0f, 0f);
    public static readonly Vec3 OpponentSpot = new(1.3f, 0f, 0f);
    public static readonly Vec3 RagdollSpot = new(4.2f, 0f, 2.5f);
    public static readonly Vec3 ReachSpot = new(-4.2f, 0f, 2.5f);
    public static readonly Vec3 CameraSpot = new(0f, 2.8f, -8f);

    public static void Build(World world)
    {
        // The main camera tag matters beyond drawing: ScreenLabel, DragTarget and WorldPointer all
        // go through Camera.Main, and without one the labels stay unplaced and the markers cannot
        // be dragged.
        var camera = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        // Also the length of the ray WorldPointer casts for a press, so nothing beyond 120 can be
        // picked.
        camera.FarClip = 120f;
        camera.Transform.Position = CameraSpot;
        // Needs the position set above, since the direction is taken from there: 1.7 down over 9
        // forward, a tilt of about 11 degrees.
        camera.Transform.LookAt(new Vec3(0f, 1.1f, 1f));
        var sun = new GameObject("Sun", world).AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.85f;
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        // Static settings rather than an object in this world, so the value is not tied to the
        // scene's lifetime.
        RenderSettings.AmbientColor = new Color(0.42f, 0.44f, 0.50f);

        var stage = new GameObject("Stage", world).Transform;
        BuildFloor(stage);
        var canvas = new GameObject("Labels", world).AddComponent<Canvas>();

        var player = HumanoidBuilder.Build(stage, "Player", HumanoidRole.Player, HumanoidLook.Player, PlayerSpot, Facing(-25f));
        Tour(player, "Player", PlayerSteps(), canvas.Transform);
        var opponent = HumanoidBuilder.Build(stage, "Opponent", HumanoidRole.Opponent, HumanoidLook.Opponent, OpponentSpot, Facing(25f));
        Tour(opponent, "Opponent", OpponentSteps(), canvas.Transform);

        var dropped = HumanoidBuilder.Build(stage, "Knocked out", HumanoidRole.Opponent, Knockout, RagdollSpot, Facing(-20f));
        // RagdollDrop looks for a Ragdoll on this same object and throws at its start if there is
        // none. The chest gets the main blow on top of the push the whole body receives.
        dropped.Root.AddComponent<RagdollDrop>().Struck = dropped.Chest.GetComponent<Rigidbody>();
        Label(canvas.Transform, dropped.Overhead, "Ragdoll drop");

        var reaching = HumanoidBuilder.Build(stage, "Reaching", HumanoidRole.Player, HumanoidLook.Player with { Shirt = new Color(0.98f, 0.62f, 0.16f) }, ReachSpot, Facing(20f));
        Reach(reaching, BodyPart.Arm, "Right", new Vec3(0.45f, 1.55f, 0.35f));
        Reach(reaching, BodyPart.Foot, "Left", new Vec3(-0.25f, 0.45f, 0.45f));
        Label(canvas.Transform, reaching.Overhead, "IK drag: pull the pink markers");
    }

    /// <summary>
    /// The order matters, as the tour loops and each step starts from what the last one left.
    /// Throwing relies on the ball flag set by "Run with ball". A step marked as not holding the
    /// ball does not take it away: ClipTour lets go only on the throw's release event, so the throw
    /// has to stand between the last step with the ball and the first without.
    /// </summary>
    public static IReadOnlyList<ClipTour.Step> PlayerSteps() =>
    [
        new("Idle", 3f, false, a => Set(a, 0f, ball: false)),
        new("Run", 2.5f, false, a => Set(a, 1f, ball: false)),
        new("Idle with ball", 2.5f, true, a => Set(a, 0f, ball: true)),
        new("Run with ball", 2.5f, true, a => Set(a, 1f, ball: true)),
        new("Throwing", 2f, true, a => Trigger(a, 0f, PlayerAnimation.Throwing)),
        new("Dance5 (cheer)", 2.4f, false, a => Trigger(Set(a, 0f, ball: false), 0f, PlayerAnimation.Dance5)),
        new("Dance3 (victory)", 3.3f, false, a => Trigger(a, 0f, PlayerAnimation.Dance3)),
        new("Sad1 (slump)", 3f, false, a => Trigger(a, 0f, PlayerAnimation.Sad1)),
    ];

    /// <summary>
    /// As with the player, the throw closes the run of steps that hold the ball, so that Walk
    /// begins with an empty hand.
    /// </summary>
    public static IReadOnlyList<ClipTour.Step> OpponentSteps() =>
    [
        new("Ready", 3f, true, a => a.SetFloat(OpponentAnimation.Magnitude, 0f)),
        new("Throwing", 2.2f, true, a => Trigger(a, 0f, OpponentAnimation.Throwing)),
        new("Walk", 3f, false, a => a.SetFloat(OpponentAnimation.Magnitude, 1f)),
        new("Idle", 2f, false, a => a.SetFloat(OpponentAnimation.Magnitude, 0f)),
    ];

    /// <summary>
    /// Zero faces -Z, the side the camera stands on, and positive angles turn towards +X.
    /// Facing(-25) gives about (-0.42, 0, -0.91), so the player at x = -1.3 looks a little outward.
    /// </summary>
    private static Vec3 Facing(float degreesFromCamera)
    {
        var turn = degreesFromCamera * MathF.PI / 180f;
        return new Vec3(MathF.Sin(turn), 0f, -MathF.Cos(turn));
    }

    /// <summary>The idle and run blend at <paramref name="magnitude"/>, out of any one-off clip, the ball in hand or not.</summary>
    private static Animator Set(Animator animator, float magnitude, bool ball)
    {
        var state = animator.CurrentState?.Name;
        // Dance3 and Sad1 are left by resetting the animator; the tour needs this when Sad1 wraps
        // round to Idle. The reset comes before the parameters are written, so that it cannot undo
        // them. With no current state the name is null and nothing is reset.
        if (state is PlayerAnimation.Dance3State or PlayerAnimation.Sad1State) animator.Rebind();
        animator.SetFloat(PlayerAnimation.Magnitude, magnitude);
        animator.SetBool(PlayerAnimation.Ball, ball);
        return animator;
    }

    private static void Trigger(Animator animator, float magnitude, string trigger)
    {
        animator.SetFloat(PlayerAnimation.Magnitude, magnitude);
        animator.SetTrigger(trigger);
    }

    private static void Tour(Humanoid person, string caption, IReadOnlyList<ClipTour.Step> steps, Transform canvas)
    {
        // Has to sit on the animator's own object: ClipTour fetches the Animator from beside
        // itself, and the clip's release events are meant for its methods.
        var tour = person.Animator.GameObject.AddComponent<ClipTour>();
        tour.Caption = caption;
        tour.Steps = steps;
        tour.BallHand = person.BallHand;
        // The ball is a child of the stage, not of the hand, so it can fly free; while it is held,
        // ClipTour moves it to the hand every frame. The person must therefore have a parent.
        tour.Ball = BuildBall(person.Root.Transform.Parent!, person.BallHand.Position);
        tour.Label = Label(canvas, person.Overhead, caption);
    }

    /// <summary>A ball that rests in the hand until the throw lets it go, and then falls and rolls on the floor.</summary>
    private static Rigidbody BuildBall(Transform stage, Vec3 at)
    {
        var ball = Child(stage, "Ball", at).GameObject;
        Part(ball.Transform, "Ball look", PrimitiveShape.Sphere, Vec3.Zero, new Vec3(0.24f), BallColor);
        ball.AddComponent<SphereCollider>().Radius = 0.12f;
        // Not made kinematic here: ClipTour does that when a step that holds the ball begins,
        // which for the player is the third step, 5.5 seconds in.
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.Drag = 0.4f;
        body.AngularDrag = 0.8f;
        return body;
    }

    /// <summary>
    /// Switches on the limb chain of <paramref name="type"/> on <paramref name="side"/> and gives its
    /// target, moved out to <paramref name="reachTo"/> (in the person's space), a marker the pointer drags.
    /// </summary>
    private static void Reach(Humanoid person, BodyPart type, string side, Vec3 reachTo)
    {
        // Throws if the person has no such limb; the side is matched against the start of the
        // limb's name, case included.
        var limb = person.Limbs.First(l => l.Type == type && l.Name.StartsWith(side, StringComparison.Ordinal));
        var target = limb.Target!;
        var root = person.Root.Transform;
        // Moved from the person to the stage, so the body's movement does not carry the target
        // along. Keeping the local values shifts it in the world, which is why position and
        // rotation are set only afterwards.
        target.SetParent(root.Parent, worldPositionStays: false);
        target.Position = root.TransformPoint(reachTo);
        target.Rotation = limb.Transform.Rotation;
        Part(target, "Marker", PrimitiveShape.Sphere, Vec3.Zero, new Vec3(0.16f), MarkerColor, castsShadow: false);
        var grip = target.GameObject.AddComponent<SphereCollider>();
        // Well beyond the visible marker's radius of 0.08, so a near miss still grabs it. As a
        // trigger it can be found by the pointer without pushing other bodies.
        grip.Radius = 0.22f;
        grip.IsTrigger = true;
        var drag = target.GameObject.AddComponent<DragTarget>();
        // The limb's transform is the end of the chain, its parent the middle joint and its
        // grandparent the root, so both ancestors must exist.
        var chainRoot = limb.Transform.Parent!.Parent!;
        drag.Anchor = chainRoot;
        // Upper plus lower bone length, with 0.15 to spare: bones of 0.30 and 0.25 would allow
        // 0.70, just past a straight limb. The spare also keeps the value above zero, which the
        // setter insists on.
        drag.Reach = Vec3.Distance(chainRoot.Position, limb.Transform.Parent!.Position) + Vec3.Distance(limb.Transform.Parent.Position, limb.Transform.Position) + 0.15f;
        // Switched on last, once the target is in place.
        limb.Enabled = true;
    }

    /// <summary>
    /// Two separate elements follow the same point; the shade is made first so that it lies behind
    /// the words. Only the text is returned, for ClipTour to rewrite at each step.
    /// </summary>
    private static Text Label(Transform canvas, Transform over, string words)
    {
        var shade = Element<Image>(canvas, over, "Label");
        shade.Color = LabelShade;
        var label = Element<Text>(canvas, over, "Words");
        label.Value = words;
        label.FontSize = 16f;
        label.Color = LabelColor;
        return label;
    }

    /// <summary>A UI element of the label's size that stays on the screen over <paramref name="over"/>.</summary>
    private static T Element<T>(Transform canvas, Transform over, string name) where T : Graphic, new()
    {
        var go = new GameObject(name, canvas.GameObject.World);
        go.Transform.SetParent(canvas, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        // Anchored to the canvas's lower left corner, so the screen point ScreenLabel works out
        // can be used directly as the anchored position. The pivot at the bottom centre makes the
        // label stand on that point.
        rect.AnchorMin = rect.AnchorMax = Vec2.Zero;
        rect.Pivot = new Vec2(0.5f, 0f);
        rect.SizeDelta = new Vec2(230f, 26f);
        go.AddComponent<ScreenLabel>().Target = over;
        return go.AddComponent<T>();
    }

    private static void BuildFloor(Transform stage)
    {
        Part(stage, "Floor", PrimitiveShape.Plane, Vec3.Zero, new Vec3(3f, 1f, 2f), FloorColor, castsShadow: false);
        // Each strip is 0.01 thick and centred at 0.005, so it rests on the floor with its top
        // just above it and does not flicker against it.
        foreach (var z in (ReadOnlySpan<float>)[-2.5f, 5f])
            Part(stage, "Line", PrimitiveShape.Box, new Vec3(0f, 0.005f, z), new Vec3(14f, 0.01f, 0.1f), LineColor, castsShadow: false);
        // One unit thick and centred half a unit down, so its top is level with the visible floor
        // at y = 0; at 60 by 60 it still carries balls that roll far from the middle.
        var ground = Child(stage, "Ground", new Vec3(0f, -0.5f, 0f)).GameObject;
        (ground.Tag, ground.Layer) = ("Ground", Layers.Ground);
        ground.AddComponent<BoxCollider>().Size = new Vec3(60f, 1f, 60f);
    }
}
