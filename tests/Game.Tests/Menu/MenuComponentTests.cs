/*
 * Steps small menu components frame by frame at 60 frames a second and compares what they leave on
 * the camera, label or image. The orbit tests share a helper that places a camera behind a car,
 * then feed touches through the engine's input and read back the turn per frame and the field of
 * view. The loading tests put a component beside a UiText or UiImage on the same object and check
 * what that shows. Engines are made with ThrowOnError, so an error inside a component is not
 * passed over.
 */
using System.Numerics;
using ApexDrive.Game.Menu;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Tests.Menu;

/// <summary>The menu's small components: the orbiting view, the loading dots and the loading picture.</summary>
public class MenuComponentTests
{
    const double Frame = 1.0 / 60.0;

    static Engine NewEngine() => new(new EngineOptions { ThrowOnError = true });

    /// <summary>
    /// The camera starts 10 m from the car on the ground plane and 1 m above it. The field of view
    /// it starts with and the one the component is given are separate, so a test can watch one move
    /// toward the other.
    /// </summary>
    static (Engine Engine, cameraroate View, Camera Camera) Orbit(float fov = 60, float fofView = 60)
    {
        var e = NewEngine();
        var car = e.CreateObject("Car", new Vector3(2, 0, 3));
        var cam = e.CreateObject("Camera", new Vector3(2, 1, -7));
        var camera = cam.AddComponent(new Camera { FieldOfView = fov });
        var view = cam.AddComponent(new cameraroate { vehicleRoot = car.Transform, FofView = fofView });
        return (e, view, camera);
    }

    /// <summary>
    /// Angle around the car in degrees, 0 on its +z side. The camera starts at 180, where the value
    /// jumps to -180, so two bearings can be subtracted only if the view has not crossed that point
    /// between them.
    /// </summary>
    static float Bearing(Transform t) => MathF.Atan2(t.Position.X - 2, t.Position.Z - 3) * 180f / MathF.PI;

    /// <summary>
    /// The tests set a touch once and then step many frames, so they count on the input keeping it
    /// until it is set again.
    /// </summary>
    static void Touch(Engine e, TouchPhase phase, float dx) => e.Input.SetTouches([new Touch(0, new Vector2(400, 300), new Vector2(dx, 0), phase)]);

    [Fact]
    public void With_no_touch_the_view_drifts_toward_0_16_degrees_a_frame_around_the_car()
    {
        var (e, view, _) = Orbit();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the engine.
        using var _e = e;
        for (int i = 0; i < 300; i++) e.Step(Frame);
        Assert.Equal(0.16f, view.Step, 3);
        float before = Bearing(view.Transform);
        e.Step(Frame);
        float turned = Bearing(view.Transform) - before;
        Assert.Equal(view.Step, MathF.Abs(turned), 2);
        // The centre is taken at the camera's own height of 1, so this is the ground-plane radius,
        // which turning must not change.
        Assert.Equal(10f, Vector3.Distance(view.Transform.Position, new Vector3(2, 1, 3)), 3);
        var look = Vector3.Normalize(new Vector3(2, 1, 3) - view.Transform.Position);
        Assert.True(Vector3.Dot(look, view.Transform.Forward) > 0.999f, "the view keeps facing the car");
    }

    [Fact]
    public void A_resting_finger_keeps_the_step_and_holds_the_field_of_view()
    {
        var (e, view, camera) = Orbit(fov: 40, fofView: 60);
        using var _e = e;
        // These frames leave the step and the field of view partway to their resting values, so
        // holding still differs from carrying on.
        for (int i = 0; i < 20; i++) e.Step(Frame);
        float step = view.Step, fov = camera.FieldOfView;
        Touch(e, TouchPhase.Stationary, 0);
        float before = Bearing(view.Transform);
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.Equal(step, view.Step);
        Assert.Equal(fov, camera.FieldOfView);
        Assert.Equal(30 * step, MathF.Abs(Bearing(view.Transform) - before), 1);
    }

    /// <summary>
    /// Drags of 5 and -9 both reach the limit of 16 with their own sign, while a drag of 1 settles
    /// below it at 8.
    /// </summary>
    [Theory]
    [InlineData(5f, 16f)]
    [InlineData(-9f, -16f)]
    [InlineData(1f, 8f)]
    public void A_drag_turns_by_up_to_16_degrees_a_frame_the_way_the_finger_moves(float dx, float step)
    {
        var (e, view, camera) = Orbit(fov: 80, fofView: 50);
        using var _e = e;
        Touch(e, TouchPhase.Moved, dx);
        e.Step(Frame);
        // After a single frame the view has already gone from 80 to 60 or less, and it may not
        // drop below the resting 50.
        Assert.InRange(camera.FieldOfView, 50f, 60f);
        for (int i = 0; i < 240; i++) e.Step(Frame);
        Assert.Equal(step, view.Step, 1);
    }

    [Fact]
    public void A_drag_with_a_resting_field_of_view_above_60_keeps_the_view_at_60()
    {
        var (e, _, camera) = Orbit(fov: 75, fofView: 70);
        using var _e = e;
        Touch(e, TouchPhase.Moved, 2);
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.InRange(camera.FieldOfView, 60f, 60.5f);
    }

    [Fact]
    public void Two_fingers_behave_like_none()
    {
        var (e, view, _) = Orbit();
        using var _e = e;
        // A second of one-finger dragging first brings the step well away from 0.16, so the later
        // check proves a return to the drift.
        Touch(e, TouchPhase.Moved, 5);
        for (int i = 0; i < 60; i++) e.Step(Frame);
        e.Input.SetTouches([new Touch(0, Vector2.Zero, new Vector2(5, 0), TouchPhase.Moved), new Touch(1, Vector2.One, new Vector2(5, 0), TouchPhase.Moved)]);
        for (int i = 0; i < 400; i++) e.Step(Frame);
        Assert.Equal(0.16f, view.Step, 2);
    }

    [Fact]
    public void Loading_dots_follow_their_timeline_in_game_time()
    {
        using var e = NewEngine();
        var o = e.CreateObject("Dots");
        var label = o.AddComponent(new UiText { Text = "Loading" });
        o.AddComponent<Dotsmulti>();
        e.Step(Frame);
        double start = e.Time.Time;
        // The samples sit on both sides of a change: four dots at 1.55 and one at 1.65, then the
        // same at 2.85 and 2.95, which makes a cycle of about 1.3 seconds.
        var expected = new (double At, string Text)[]
        {
            (0.25, "Loading"), (0.35, "."), (0.65, ".."), (0.95, "..."), (1.25, "...."), (1.55, "...."), (1.65, "."), (1.95, ".."), (2.85, "...."), (2.95, "."),
        };
        foreach (var (at, text) in expected)
        {
            while (e.Time.Time - start < at) e.Step(Frame);
            Assert.True(text == label.Text, $"at {at} s expected \"{text}\", got \"{label.Text}\"");
        }
        // At this scale 120 frames add only about 0.002 seconds of game time, so a label that
        // changes must be running on real time.
        e.Time.Scale = 0.001;
        string frozen = label.Text;
        for (int i = 0; i < 120; i++) e.Step(Frame);
        Assert.Equal(frozen, label.Text);
    }

    [Fact]
    public void Loading_picture_is_one_of_the_candidates_and_a_single_picture_always_shows()
    {
        var pictures = new[] { new Picture("a", 1, 1), new Picture("b", 1, 1), new Picture("c", 1, 1) };
        // Several seeds vary the pick, and the expected picture is read through the component's
        // own index, so the test does not depend on what a given seed draws.
        for (int seed = 0; seed < 8; seed++)
        {
            using var e = new Engine(new EngineOptions { Seed = seed, ThrowOnError = true });
            var many = e.CreateObject("Many");
            var image = many.AddComponent(new UiImage());
            var pick = many.AddComponent(new changeimage { loadingimage = pictures });
            var one = e.CreateObject("One");
            var single = one.AddComponent(new UiImage());
            one.AddComponent(new changeimage { loadingimage = [pictures[1]] });
            e.Step(Frame);
            Assert.Same(pictures[pick.index], image.Picture);
            Assert.Same(pictures[1], single.Picture);
        }
    }
}
