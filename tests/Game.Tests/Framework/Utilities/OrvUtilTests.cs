/*
 * Drives mouse and touch input through a headless host and checks what OrvUtil reports, along with
 * its callback helper that tolerates null. A probe component records touch state and position
 * inside each frame; a test sets input, steps the host and compares the whole recorded list. Mouse
 * and touch screen share the same TouchInfo values, with y turned from counting down to counting
 * up. The constructor spends one frame on starting the probe and then clears its list, so the
 * first entry belongs to the test.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using R3;
using TouchInfo = Parade.Game.Framework.OrvUtil.TouchInfo;

namespace Parade.Game.Tests.Framework;

public sealed class OrvUtilTests : IDisposable
{
    /// <summary>Reads the touch inside the frame, as game code does (after the frame, this frame's input is history).</summary>
    private sealed class TouchProbe : Component
    {
        public List<(TouchInfo, Vector3)> Seen { get; } = new();
        protected override void OnUpdate() => Seen.Add((OrvUtil.GetTouch(), OrvUtil.GetTouchPosition()));
    }

    private readonly TestWorld t = new();
    private readonly TouchProbe probe;

    public OrvUtilTests()
    {
        probe = new SceneObject("Probe").AddComponent<TouchProbe>();
        t.Host.Step();
        probe.Seen.Clear();
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void On_the_desktop_the_mouse_reads_as_began_moved_ended_then_none()
    {
        void Frame() => t.Host.Step();

        // Input y counts from the top: 300 is reported as 1920 - 300 = 1620, and the release at
        // 400 as 1520.
        t.Host.MouseDown(new Vector2(100, 300));
        Frame();
        // No new input in this frame: a button held still reads as MOVED, whereas a resting finger
        // reads as STATIONARY.
        Frame();
        t.Host.MoveMouse(new Vector2(120, 300));
        Frame();
        t.Host.MouseUp(new Vector2(130, 400));
        Frame();
        Frame();

        // Positions count from the lower-left corner of the 1920-pixel-high screen.
        Assert.Equal(new[]
        {
            (TouchInfo.BEGAN, new Vector3(100, 1620, 0)),
            (TouchInfo.MOVED, new Vector3(100, 1620, 0)),
            (TouchInfo.MOVED, new Vector3(120, 1620, 0)),
            (TouchInfo.ENDED, new Vector3(130, 1520, 0)),
            (TouchInfo.NONE, Vector3.Zero),
        }, probe.Seen);
    }

    [Fact]
    public void On_a_touch_screen_the_first_touch_phase_passes_through_and_the_last_position_is_kept()
    {
        t.World.Input.TouchSupported = true;
        void Frame(params Touch[] touches)
        {
            t.World.Input.SetTouches(touches);
            t.Host.Step();
        }

        Frame();
        Frame(new Touch { Position = new Vector2(50, 920), Phase = TouchPhase.Began });
        Frame(new Touch { Position = new Vector2(50, 920), Phase = TouchPhase.Stationary });
        Frame(new Touch { Position = new Vector2(60, 900), Phase = TouchPhase.Ended });
        Frame();

        Assert.Equal(new[]
        {
            (TouchInfo.NONE, Vector3.Zero),
            (TouchInfo.BEGAN, new Vector3(50, 1000, 0)),
            (TouchInfo.STATIONARY, new Vector3(50, 1000, 0)),
            (TouchInfo.ENDED, new Vector3(60, 1020, 0)),
            (TouchInfo.NONE, Vector3.Zero),
        }, probe.Seen);
        // GetTouchPosition is back at zero once the finger is gone, but TouchPosition still holds
        // the last touch, 1920 - 900 = 1020 in y.
        Assert.Equal(new Vector3(60, 1020, 0), OrvUtil.TouchPosition);
        // These two values are pinned by number, so reordering or renumbering the enum fails here.
        Assert.Equal(2, (int)TouchInfo.STATIONARY);
        Assert.Equal(99, (int)TouchInfo.NONE);
    }

    [Fact]
    public void The_world_position_goes_through_the_camera_at_depth_zero()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        // 810 of 1080 is 0.75 across and 480 of 1920 is 0.25 down, each half-way from the centre
        // to an edge. An orthographic size of 5 is half the view height, so y is 0.5 * 5 = 2.5 and
        // x is 2.5 * 1080 / 1920 = 1.40625.
        t.Host.MouseDown(new Vector2(810, 480));
        t.Host.Step();

        var p = OrvUtil.GetTouchWorldPosition(cam);

        // Three quarters across and a quarter down: half-way to the right and top edges of the view.
        Assert.Equal(0.5f * 5f * (1080f / 1920f), p.X, 4);
        Assert.Equal(2.5f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
    }

    [Fact]
    public void SafeCall_skips_absent_callbacks_and_calls_present_ones_once_with_their_arguments()
    {
        var calls = new List<string>();
        // The casts choose the overload, since a bare null would fit several. These four calls
        // pass by not throwing.
        OrvUtil.SafeCall((Action?)null);
        OrvUtil.SafeCall((Action<int>?)null, 1);
        OrvUtil.SafeCall((Action<int, string>?)null, 1, "a");
        OrvUtil.SafeCall((Subject<Unit>?)null);

        OrvUtil.SafeCall(() => calls.Add("none"));
        OrvUtil.SafeCall<int>(v => calls.Add($"one {v}"), 7);
        OrvUtil.SafeCall<int, string>((a, b) => calls.Add($"two {a} {b}"), 8, "x");
        var uiEvent = new Subject<Unit>();
        uiEvent.Subscribe(_ => calls.Add("listener 1"));
        uiEvent.Subscribe(_ => calls.Add("listener 2"));
        // A single call emits one value, which reaches both listeners in the order they
        // subscribed.
        OrvUtil.SafeCall(uiEvent);

        Assert.Equal(new[] { "none", "one 7", "two 8 x", "listener 1", "listener 2" }, calls);
    }
}
