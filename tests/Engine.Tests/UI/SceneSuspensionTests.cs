/*
 * Checks that suspending a scene stops game time and hides input from its components, while UI
 * clicks and unscaled time carry on. SceneReader counts the frames in which it sees input, and the
 * test compares those counts during and after suspension by two holders.
 */
using System.Numerics;

namespace Parade.Engine.Tests.UI;

public class SceneSuspensionTests
{
    /// <summary>Reads what a game component reads each frame: the first touch, keys, and game time.</summary>
    private sealed class SceneReader : Component
    {
        public int TouchFrames, KeyFrames;
        public float Moved;
        protected override void OnUpdate()
        {
            // Movement is weighted by game time, so Moved grows only if both the touch and a
            // nonzero DeltaTime reach the component.
            if (TouchInput.TryGetFirst(out var t) && t.Phase == TouchPhase.Moved) { TouchFrames++; Moved += t.DeltaPosition.X * World.Clock.DeltaTime; }
            if (World.Input.GetKey(Key.A) || World.Input.GetMouseButton(0)) KeyFrames++;
        }
    }

    [Fact]
    public void A_suspended_scene_stands_still_and_reads_no_input_while_the_cover_still_takes_clicks_and_both_resume()
    {
        using var f = new UiFixture();
        var reader = new SceneObject("Reader", f.World).AddComponent<SceneReader>();
        var cover = Ui.CreateCanvas();
        var close = Ui.CreateButton(cover, "Close", new Vector2(300f, 150f));
        int clicks = 0;
        close.Clicked += () => clicks++;
        f.Host.Step();

        var holder = new object();
        f.World.SuspendScene(holder);
        float time = f.World.Clock.Time, unscaled = f.World.Clock.UnscaledTime;
        // The key is never released in this test, so it is still down after the last resume and
        // KeyFrames can rise then.
        f.Host.KeyDown(Key.A);
        f.Host.Drag(new Vector2(100f, 300f), new Vector2(400f, 300f), 10);
        // This is the screen centre, where the Close button lies; the drags run at height 300,
        // clear of it.
        f.Host.Click(new Vector2(540f, 960f));
        Assert.Equal(0, reader.TouchFrames);
        Assert.Equal(0, reader.KeyFrames);
        Assert.Equal(time, f.World.Clock.Time);
        Assert.Equal(0f, f.World.Clock.DeltaTime);
        Assert.True(f.World.Clock.UnscaledTime > unscaled);
        Assert.Equal(1, clicks);

        // A second holder keeps the scene suspended until it, too, resumes.
        var other = new object();
        f.World.SuspendScene(other);
        f.World.ResumeScene(holder);
        // The first holder has resumed but the second has not, so this frame must still hide the
        // held key.
        f.Host.Step();
        Assert.Equal(0, reader.KeyFrames);
        f.World.ResumeScene(other);
        f.Host.Step();
        Assert.True(reader.KeyFrames > 0);
        Assert.True(f.World.Clock.Time > time);
        f.Host.Drag(new Vector2(100f, 300f), new Vector2(400f, 300f), 10);
        Assert.True(reader.TouchFrames > 0 && reader.Moved > 0f);
    }
}
