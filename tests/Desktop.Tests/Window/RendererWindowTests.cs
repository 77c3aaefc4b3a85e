/*
 * Renders small scenes in the shared window and judges the result by the pixels of a capture and
 * by the renderer's own counters. Most tests follow one path: make a world, add a camera and
 * content, step some frames, capture, change something, then step and capture again. Ink counts
 * the pixels near an outline colour and Differing compares two captures pixel by pixel, both
 * within a rectangle. The text image caches and their counters belong to the window's renderer and
 * outlive each world, so tests take a baseline and compare against it instead of expecting
 * absolute numbers.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;

namespace Parade.Desktop.Tests.Window;

/// <summary>
/// What the renderer's shortcuts must not change: instanced meshes keep their own colours and their
/// outside faces (mirrored ones too), culling keeps what reaches the screen, the sky shows behind
/// the scene, and cached text images follow every change of their text.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RendererWindowTests
{
    private static readonly Color SkyTop = Color.FromHex("#1E3CFF");
    private static readonly Color SkyBottom = Color.FromHex("#FF9A1E");
    private readonly WindowFixture fixture;

    public RendererWindowTests(WindowFixture fixture) => this.fixture = fixture;

    private DesktopWindow Window => fixture.Window;

    /// <summary>
    /// Compares channel by channel with a strict limit and ignores alpha, so one channel that is
    /// off is enough to fail.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    private static World NewWorld() => new(new WorldOptions
    {
        LogSink = new MemoryLogSink(),
        ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
    });

    /// <summary>
    /// No world is passed in, so callers create theirs first. With the 40 degree field of view and
    /// the usual distance of 10, the view reaches 10 * tan(20°), about 3.64 units, above and below
    /// the centre at the target's depth; the screen positions worked out in the tests rest on these
    /// numbers.
    /// </summary>
    private static Camera AddCamera(Vector3 position, Vector3 target)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera;
    }

    /// <summary>
    /// Without a scale the mesh keeps a scale of one on each axis; a negative component mirrors it.
    /// </summary>
    private static MeshRenderer AddMesh(string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3? scale = null)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Transform.Position = position;
        r.Transform.LocalScale = scale ?? Vector3.One;
        return r;
    }

    [WindowFact]
    public void Instances_keep_their_colours_and_outsides_culling_keeps_what_shows_and_the_sky_fills_the_rest()
    {
        using var world = NewWorld();
        world.RenderSettings.SkyTopColor = SkyTop;
        world.RenderSettings.SkyBottomColor = SkyBottom;
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60f, 0f, 0f);
        // One look, three colours; the right one mirrored, which flips its triangles' winding.
        AddMesh("Left", PrimitiveMesh.Sphere, Color.FromHex("#E53935"), new Vector3(-1.8f, 0f, 0f), new Vector3(1.4f));
        AddMesh("Middle", PrimitiveMesh.Sphere, Color.FromHex("#43A047"), Vector3.Zero, new Vector3(1.4f));
        AddMesh("Right", PrimitiveMesh.Sphere, Color.FromHex("#E53935"), new Vector3(1.8f, 0f, 0f), new Vector3(-1.4f, 1.4f, 1.4f));
        // Mostly beyond the right edge of the view, and wholly out of it.
        var edge = AddMesh("Edge", PrimitiveMesh.Cube, Color.FromHex("#FDD835"), new Vector3(2.3f, -2.5f, 0f), new Vector3(1f));
        AddMesh("Away", PrimitiveMesh.Cube, Color.White, new Vector3(40f, 0f, 0f));
        for (int i = 0; i < 2; i++) Window.Step(world);
        var image = Window.Capture()!;

        // Five meshes were added. The cube at x = 40 must be culled, while the one crossing the
        // edge must still count as drawn.
        Assert.Equal(4, Window.DrawnMeshCount);
        int w = image.Width, h = image.Height, cy = h / 2;
        // x on screen for a world x at the spheres' depth (the camera looks along +Z, so +X is to the right).
        int ScreenX(float x) => (int)(w / 2f + x / (10f * MathF.Tan(20f * MathF.PI / 180f)) * (h / 2f));
        // Half the screen's height stands for 3.64 units, so on a picture 1024 high the sphere at
        // 1.8 is sampled 1.8 / 3.64 * 512, about 253 pixels, right of the middle.
        var left = image.GetPixel(ScreenX(-1.8f), cy);
        var middle = image.GetPixel(ScreenX(0f), cy);
        var right = image.GetPixel(ScreenX(1.8f), cy);
        // Lighting changes the brightness, so the checks compare channels with each other: the red
        // sphere's base colour has about four times as much red as green, and the limit asks for
        // twice.
        Assert.True(left.R > 0.4f && left.R > 2f * left.G, $"left sphere shows {left}");
        Assert.True(middle.G > 0.3f && middle.G > 1.5f * middle.R, $"middle sphere shows {middle}");
        // The light comes from straight above and behind the camera: a mirrored sphere looks like its twin.
        Assert.True(Near(left, right, 0.04f), $"the mirrored sphere shows {right}, its twin {left}");

        // 0.45 left of the cube's centre is 1.85, a point on the part that reaches into the view.
        // The assertion after it makes sure that this holds for the window's shape before a pixel
        // is read there.
        var edgeX = ScreenX(edge.Transform.Position.X - 0.45f);
        Assert.True(edgeX < w, "the edge cube's visible part should be on screen");
        // Image rows grow downwards, so the cube's y of -2.5 becomes an offset added to the middle
        // row. The column is held at least two pixels inside the right edge.
        var edgePixel = image.GetPixel(Math.Min(w - 2, edgeX + 2), (int)(cy + 2.5f / (10f * MathF.Tan(20f * MathF.PI / 180f)) * (h / 2f)));
        Assert.True(edgePixel.R > 0.5f && edgePixel.G > 0.5f && edgePixel.B < 0.3f, $"the cube at the edge shows {edgePixel}");

        // Top and bottom of the screen: the gradient's two ends, drawn where no mesh is.
        Assert.True(Near(image.GetPixel(w / 2, 1), SkyTop, 0.06f), $"top of the sky is {image.GetPixel(w / 2, 1)}");
        Assert.True(Near(image.GetPixel(w / 2, h - 2), SkyBottom, 0.06f), $"bottom of the sky is {image.GetPixel(w / 2, h - 2)}");
    }

    [WindowFact]
    public void An_outlined_text_is_cached_and_the_cache_follows_its_changes()
    {
        using var world = NewWorld();
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var canvas = Ui.CreateCanvas(world: world);
        var box = Ui.CreateRect(canvas, "Box", new Vector2(900f, 260f), new Vector2(0f, 300f));
        var text = Ui.CreateText(box, "WWWW", 160f, Color.White);
        text.OutlineColor = Color.FromHex("#7B2CBF");
        text.OutlineWidth = 10f;
        text.Bold = true;
        var ui = Window.Renderer.Ui!;
        // Earlier tests may have left images in the shared renderer, so the last check allows one
        // more than this number.
        int held = ui.CachedTextImages;

        // The first frame with a new text is drawn directly and is the reference; the three frames
        // after it give the cache time to take over. Capturing later than this would compare the
        // image with itself.
        Window.Step(world);
        var rect = box.ComputeScreenRect();
        var directShot = Window.Capture()!;
        int direct = Ink(directShot, rect);
        for (int i = 0; i < 3; i++) Window.Step(world);
        Assert.True(ui.CachedTextImages >= 1, "the unchanged text should be drawn from its image by now");
        var cachedShot = Window.Capture()!;
        int cached = Ink(cachedShot, rect);
        // The lower limit of 1000 keeps two nearly empty pictures from passing as equal. With
        // 20000 pixels drawn directly, the count from the image may be off by fewer than 600.
        Assert.True(direct > 1000 && MathF.Abs(cached - direct) < direct * 0.03f, $"{direct} outline pixels drawn directly, {cached} from the image");
        // Pixel by pixel, not only as much ink: an image shown flipped or shifted has the same amount.
        int differing = Differing(directShot, cachedShot, rect);
        Assert.True(differing < direct * 0.03f, $"{differing} pixels differ between the text drawn directly and from its image");

        text.text = "I";
        // Only one frame is stepped, so a stale image shown for even the first frame after the
        // change is caught.
        Window.Step(world);
        int changed = Ink(Window.Capture()!, rect);
        Assert.True(changed < direct / 3, $"after the change {changed} outline pixels remain of {direct}: the old image was shown");

        // Place and text change together. The variable rect still holds the old screen place,
        // which must now be almost free of ink, while the new place is computed afresh from the
        // box.
        box.AnchoredPosition = new Vector2(0f, -300f);
        text.text = "WWWW";
        for (int i = 0; i < 4; i++) Window.Step(world);
        Assert.True(Ink(Window.Capture()!, rect) < direct / 10, "the text moved away, yet its old place still shows it");
        int moved = Ink(Window.Capture()!, box.ComputeScreenRect());
        Assert.True(moved > direct * 0.85f, $"{moved} outline pixels at the new place, {direct} before");
        // What the text showed before its changes is let go: one image, not one per thing it ever showed.
        Assert.True(ui.CachedTextImages <= held + 1, $"{ui.CachedTextImages} images held, {held} before the text was shown");
    }

    [WindowFact]
    public void A_hidden_text_keeps_its_image_so_the_same_text_in_a_reloaded_scene_is_not_painted_again()
    {
        using var world = NewWorld();
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        // Builds a canvas of its own for each call, so the whole text can be hidden or destroyed
        // through its root object. Two calls give texts that look the same but share no objects.
        Text MakeText()
        {
            var canvas = Ui.CreateCanvas(world: world);
            var box = Ui.CreateRect(canvas, "Box", new Vector2(900f, 260f), new Vector2(0f, 300f));
            var t = Ui.CreateText(box, "WWWW", 160f, Color.White);
            t.OutlineColor = Color.FromHex("#7B2CBF");
            t.OutlineWidth = 10f;
            return t;
        }
        var old = MakeText();
        for (int i = 0; i < 4; i++) Window.Step(world);
        var rect = old.Rect.ComputeScreenRect();
        var shown = Window.Capture()!;
        var ui = Window.Renderer.Ui!;
        // Read after four frames, when the text has its image; a later rise means that something
        // was painted again.
        int painted = ui.TextImageCounts.Painted;

        // A title panel hidden through a whole run (far longer than an unused image is kept), then the reload.
        old.Rect.Transform.Root.SceneObject.SetActive(false);
        // At the window's fixed frame time of 1/60 second this is seven seconds of frames.
        for (int i = 0; i < 420; i++) Window.Step(world);
        SceneObject.Destroy(old.Rect.Transform.Root.SceneObject);
        MakeText();
        // A single frame for the new text: it must match the earlier picture at once, not after
        // some frames of drawing directly.
        Window.Step(world);
        Assert.Equal(0, Differing(shown, Window.Capture()!, rect));
        // The extra frames give a needless repaint the chance to happen before the counter is
        // compared.
        for (int i = 0; i < 4; i++) Window.Step(world);
        Assert.Equal(painted, ui.TextImageCounts.Painted);
    }

    [WindowFact]
    public void Labels_a_reload_takes_back_from_an_unloaded_scene_show_their_new_texts_from_the_images_already_painted()
    {
        // The labels of One trade texts in Three, which takes One's label components back (a load is
        // built before the scene it replaces goes: Two's load unloads One, Three's takes what it left).
        static string Scene(string left, string right) => $$"""
            { "objects": [
                { "name": "Left", "position": [-2, 0, 0], "components": [ { "type": "TextMesh", "Text": "{{left}}", "CharacterSize": 0.8, "OutlineWidth": 0.08, "OutlineColor": "#FF2020" } ] },
                { "name": "Right", "position": [2, 0, 0], "components": [ { "type": "TextMesh", "Text": "{{right}}", "CharacterSize": 0.8, "OutlineWidth": 0.08, "OutlineColor": "#FF2020" } ] } ] }
            """;
        // The scenes are written as files because the world loads them by name from the Scenes
        // folder under its resource root.
        var root = Path.Combine(Path.GetTempPath(), "parade-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "One.json"), Scene("+1", "-1"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Two.json"), Scene("A", "B"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Three.json"), Scene("-1", "+1"));
        try
        {
            using var world = new World(new WorldOptions { LogSink = new MemoryLogSink(), ResourceRoot = root });
            world.RenderSettings.UseSkyGradient = false;
            var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
            camera.ClearColor = Color.FromHex("#202020");
            // The camera is not part of the scene files, so without this the first load would
            // leave nothing to render with.
            SceneObject.KeepAcrossLoads(camera.SceneObject);
            var scene = Window.Renderer.Scene;
            // Steps four frames so that new texts get as far as having images, then polls until no
            // image waits for its mipmaps. The sleep gives the background worker time; 500 rounds
            // of 10 ms bound the wait at a little over five seconds.
            void StepUntilMipmapped()
            {
                for (int i = 0; i < 4; i++) Window.Step(world);
                for (int i = 0; i < 500 && scene.TextImagesAwaitingMipmaps > 0; i++)
                {
                    Thread.Sleep(10);
                    Window.Step(world);
                }
            }
            Assert.True(world.LoadSceneNow("One"));
            StepUntilMipmapped();
            // Holds the component instances of the first scene, compared by reference, so that the
            // later check can tell a label taken back from a new one with the same content.
            var labels = new HashSet<TextMesh>(world.FindAll<TextMesh>(), ReferenceEqualityComparer.Instance);
            world.LoadScene("Two");
            StepUntilMipmapped();
            // By now +1, -1, A and B have been shown, so Three, which only swaps +1 and -1, has
            // nothing new to paint.
            int painted = scene.TextImageCounts.Painted;

            world.LoadScene("Three");
            StepUntilMipmapped();
            // Guards the test's own premise: if Three were built from new labels, the count below
            // would say nothing about labels taken back.
            Assert.All(world.FindAll<TextMesh>(), l => Assert.Contains(l, labels));
            Assert.Equal(painted, scene.TextImageCounts.Painted);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [WindowFact]
    public void A_text_made_anew_in_place_of_a_destroyed_one_shows_its_image_at_once_without_painting_it_again()
    {
        using var world = NewWorld();
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        // The height is a parameter so that a second text can stand apart from the first and stay
        // out of the rectangle being compared.
        Text MakeText(string value, float y = 300f)
        {
            var canvas = Ui.CreateCanvas(world: world);
            var box = Ui.CreateRect(canvas, "Box", new Vector2(900f, 260f), new Vector2(0f, y));
            var t = Ui.CreateText(box, value, 160f, Color.White);
            t.OutlineColor = Color.FromHex("#7B2CBF");
            t.OutlineWidth = 10f;
            return t;
        }
        var old = MakeText("WWWW");
        for (int i = 0; i < 4; i++) Window.Step(world);
        var rect = old.Rect.ComputeScreenRect();
        var before = Window.Capture()!;
        var ui = Window.Renderer.Ui!;
        // Painted counts images made and Adopted counts images taken over by a text made later;
        // both keep running across tests, so only their growth is compared.
        var (painted, adopted) = ui.TextImageCounts;
        Assert.True(painted >= 1, "the unchanged text should have its image by now");

        // As a reload does: the old canvas goes, an identical one comes, in one frame.
        SceneObject.Destroy(old.Rect.Transform.Root.SceneObject);
        MakeText("WWWW");
        var other = MakeText("MMMM", -300f);
        Window.Step(world);
        // After one frame not a single pixel in the old text's place may differ by 0.1 or more in
        // a channel.
        Assert.Equal(0, Differing(before, Window.Capture()!, rect));
        for (int i = 0; i < 4; i++) Window.Step(world);
        var after = ui.TextImageCounts;
        // Of the two new texts, WWWW takes over the existing image and MMMM has to be painted, so
        // each counter grows by one.
        Assert.Equal(adopted + 1, after.Adopted);
        // Only the text that differs is painted.
        Assert.Equal(painted + 1, after.Painted);
        Assert.True(other.World != null);
    }

    [WindowFact]
    public void An_outlined_text_mesh_is_cached_and_the_cache_follows_its_changes()
    {
        using var world = NewWorld();
        // A plain dark background keeps the whole-screen counts honest: #202020 is far from the
        // outline's red, so only the outline counts as ink.
        world.RenderSettings.UseSkyGradient = false;
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero).ClearColor = Color.FromHex("#202020");
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "88";
        label.CharacterSize = 2f;
        label.OutlineWidth = 0.08f;
        label.OutlineColor = Color.FromHex("#FF2020");
        var full = new RectF(0, 0, Window.ScreenWidth, Window.ScreenHeight);

        Window.Step(world);
        var directShot = Window.Capture()!;
        int direct = Ink(directShot, full, Color.FromHex("#FF2020"));
        // As with the UI text, the picture before these frames is drawn directly and the one after
        // them comes from the image. The limits are 6% here against 3% there.
        for (int i = 0; i < 3; i++) Window.Step(world);
        Assert.True(Window.Renderer.Scene.CachedTextImages >= 1, "the unchanged label should be drawn from its image by now");
        var cachedShot = Window.Capture()!;
        int cached = Ink(cachedShot, full, Color.FromHex("#FF2020"));
        Assert.True(direct > 500 && MathF.Abs(cached - direct) < direct * 0.06f, $"{direct} outline pixels drawn directly, {cached} from the image");
        int differing = Differing(directShot, cachedShot, full);
        Assert.True(differing < direct * 0.06f, $"{differing} pixels differ between the label drawn directly and from its image");

        label.Text = "1";
        Window.Step(world);
        int changed = Ink(Window.Capture()!, full, Color.FromHex("#FF2020"));
        // The single 1 has less outline than 88, and 0.7 of the first count is the line between
        // the new text and the old image.
        Assert.True(changed < direct * 0.7f, $"after the change {changed} outline pixels of {direct}: the old image was shown");
    }

    [WindowFact]
    public void Labels_showing_the_same_share_one_image_and_one_made_later_shows_it_from_its_first_frame()
    {
        using var world = NewWorld();
        world.RenderSettings.UseSkyGradient = false;
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero).ClearColor = Color.FromHex("#202020");
        // Labels made here differ only in text and place, so two calls with the same text can
        // share an image.
        TextMesh Label(string text, float x)
        {
            var label = new SceneObject("Label").AddComponent<TextMesh>();
            label.Text = text;
            label.CharacterSize = 0.8f;
            label.OutlineWidth = 0.08f;
            label.OutlineColor = Color.FromHex("#FF2020");
            label.Transform.Position = new Vector3(x, 0f, 0f);
            return label;
        }
        Label("+1", -2f);
        Label("+1", 0f);
        Label("-1", 2f);
        var scene = Window.Renderer.Scene;
        var (painted, adopted) = scene.TextImageCounts;
        for (int i = 0; i < 4; i++) Window.Step(world);
        // Three labels but two different texts: the second +1 must not be painted for itself.
        Assert.Equal(painted + 2, scene.TextImageCounts.Painted);
        // The images show once the mipmap worker has handed their chains back (on a busy machine, some frames later).
        for (int i = 0; i < 500 && scene.TextImagesAwaitingMipmaps > 0; i++)
        {
            Thread.Sleep(10);
            Window.Step(world);
        }
        // Tells a worker that never finished apart from a wrong picture, since the loop above also
        // ends when its rounds run out.
        Assert.Equal(0, scene.TextImagesAwaitingMipmaps);

        // A label coming into view (a gate further down the track, or the next scene's) with a text already shown.
        var full = new RectF(0, 0, Window.ScreenWidth, Window.ScreenHeight);
        int before = Ink(Window.Capture()!, full, Color.FromHex("#FF2020"));
        // Moved up to y = 2 before the next frame, since at its first place it would cover the +1
        // already there and add no ink.
        Label("+1", 0f).Transform.Position = new Vector3(0f, 2f, 0f);
        Window.Step(world);
        int after = Ink(Window.Capture()!, full, Color.FromHex("#FF2020"));
        // The new label is the fourth beside three of similar size, so the ink should grow by
        // roughly a third; 1.2 leaves room for the 1 and the signs differing in outline.
        Assert.True(after > before * 1.2f, $"{before} outline pixels before the new label, {after} with it");
        for (int i = 0; i < 4; i++) Window.Step(world);
        Assert.Equal(painted + 2, scene.TextImageCounts.Painted);
        // Grows by one only: the two +1 labels that started together share an image without
        // counting as adoption, while the label made later does count.
        Assert.Equal(adopted + 1, scene.TextImageCounts.Adopted);
    }

    [WindowFact]
    public void Light_and_fog_changed_between_frames_show_in_the_next_frame_and_so_does_changing_them_back()
    {
        using var world = NewWorld();
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        AddMesh("Box", PrimitiveMesh.Cube, Color.White, Vector3.Zero, new Vector3(3f));
        var fog = Color.FromHex("#10E040");
        world.RenderSettings.FogColor = fog;
        // Returns the colour in the middle of the screen, which the box covers because the camera
        // looks straight at it.
        Color Centre()
        {
            // Twice: the frame values go out with the draw, and a second frame must keep what the first sent.
            for (int i = 0; i < 2; i++) Window.Step(world);
            var image = Window.Capture()!;
            return image.GetPixel(image.Width / 2, image.Height / 2);
        }

        var lit = Centre();
        sun.Intensity = 0.2f;
        var dim = Centre();
        Assert.True(dim.R < lit.R - 0.1f, $"a dimmer light should darken the box: {lit} then {dim}");
        sun.Intensity = 1f;
        world.RenderSettings.FogEnabled = true;
        // The fog is complete one unit from the camera, and the box is several units further away,
        // so its pixel must become the fog colour.
        world.RenderSettings.FogStart = 0f;
        world.RenderSettings.FogEnd = 1f;
        var fogged = Centre();
        Assert.True(Near(fogged, fog, 0.02f), $"fog closer than the box should cover it: {fogged}");
        world.RenderSettings.FogEnabled = false;
        // One step of an 8-bit channel is 1/255, about 0.0039, so this limit lets through a
        // difference of one step and no more.
        Assert.True(Near(Centre(), lit, 0.004f), "with the light and fog as at first the box looks as it did");
    }

    [WindowFact]
    public void A_full_screen_dim_and_an_opaque_card_folded_into_the_scene_look_as_if_drawn_over_it()
    {
        // Supersampled (--msaa) too: the scene's target is then larger than the screen the card is laid out on.
        foreach (bool supersample in new[] { false, true })
        {
            // Supersampling is a setting of the shared window, so it is switched off again even
            // when the comparison fails.
            Window.Screen.Supersample = supersample;
            try { FoldedDimAndCardMatchTheDrawnOverPicture(supersample); }
            finally { Window.Screen.Supersample = false; }
        }
    }

    /// <summary>
    /// Renders one scene twice, with the UI drawn over it and with the UI folded into it, and
    /// compares the two pictures. The drawn-over picture is the reference. The sphere, sky, glow,
    /// dim and card give it different things to blend.
    /// </summary>
    private void FoldedDimAndCardMatchTheDrawnOverPicture(bool supersample)
    {
        using var world = NewWorld();
        world.RenderSettings.SkyTopColor = SkyTop;
        world.RenderSettings.SkyBottomColor = SkyBottom;
        AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60f, 0f, 0f);
        AddMesh("Ball", PrimitiveMesh.Sphere, Color.FromHex("#43A047"), new Vector3(0f, -1.5f, 0f), new Vector3(2f));
        var glow = new SceneObject("Glow").AddComponent<ParticleSystem>();
        glow.Transform.Position = new Vector3(0f, 2f, 0f);
        glow.Additive = true;
        var canvas = Ui.CreateCanvas(world: world);
        Ui.CreatePanel(canvas, Color.FromHex("#1B103380"), "Dim");
        var card = Ui.CreateImage(canvas, Color.FromHex("#FFF7E6"), new Vector2(800f, 500f), new Vector2(0f, 500f), "Card", cornerRadius: 70f);
        Ui.CreateText(card, "CLEAR", 120f, Color.FromHex("#FFB703"));
        // The same frame time for both pictures: particles do not move between them.
        world.Clock.TimeScale = 0f;
        Window.Step(world);
        var ui = Window.Renderer.Ui!;

        // Captures one frame with the given setting, then puts folding back on, as the renderer is
        // shared with the other tests.
        CapturedImage Shot(bool fold)
        {
            ui.FoldIntoScene = fold;
            try
            {
                Window.Step(world);
                return Window.Capture()!;
            }
            finally { ui.FoldIntoScene = true; }
        }
        var drawnOver = Shot(fold: false);
        var folded = Shot(fold: true);

        int w = folded.Width, h = folded.Height, worst = 0;
        float worstDiff = 0f;
        // Samples every seventh pixel in both directions, two pixels in from the border. A picture
        // of 576 by 1024 gives 82 * 146, nearly 12000 samples, of which 3 or 12 may be off.
        for (int y = 2; y < h - 2; y += 7)
            for (int x = 2; x < w - 2; x += 7)
            {
                var a = drawnOver.GetPixel(x, y);
                var b = folded.GetPixel(x, y);
                // The largest channel difference counts, so a shift in one colour is not averaged
                // away by the other two.
                float d = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
                if (d > 0.03f) worst++;
                worstDiff = MathF.Max(worstDiff, d);
            }
        // Rounding to 8 bits may differ on a pixel or two of an edge; nothing more. Supersampled, the
        // card's fill is drawn in the larger scene and its rim comes out smoothed, a few edge pixels more.
        Assert.True(worst <= (supersample ? 12 : 3), $"supersampled {supersample}: {worst} sampled pixels differ by more than 3% (largest {worstDiff:0.000})");
        var cardCentre = card.GetComponent<UiRect>()!.ComputeScreenRect().Center;
        // Has to hit bare card: a larger text or a narrower card could put a letter or the scene
        // under this point.
        var inCard = folded.GetPixel((int)cardCentre.X - 150, (int)cardCentre.Y);
        Assert.True(Near(inCard, Color.FromHex("#FFF7E6"), 0.03f), $"supersampled {supersample}: the card shows {inCard}");
        var sky = folded.GetPixel(w / 2, h - 2);
        // The bottom colour has full red, so the dimmed pixel must come out below 0.9. This shows
        // that the dim is there at all, since two pictures both lacking it would match.
        Assert.True(sky.R < SkyBottom.R - 0.1f, $"the dim should darken the sky, got {sky}");
    }

    private static int Ink(CapturedImage image, RectF rect) => Ink(image, rect, Color.FromHex("#7B2CBF"));

    /// <summary>
    /// Counts the pixels in the rectangle where a channel differs by 0.1 or more. The rectangle is
    /// cut to the pictures, so parts off the screen are skipped and one wholly outside gives 0.
    /// </summary>
    private static int Differing(CapturedImage a, CapturedImage b, RectF rect)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)rect.Y); y < Math.Min(a.Height, (int)rect.YMax); y++)
            for (int x = Math.Max(0, (int)rect.X); x < Math.Min(a.Width, (int)rect.XMax); x++)
                if (!Near(a.GetPixel(x, y), b.GetPixel(x, y), 0.1f)) n++;
        return n;
    }

    /// <summary>
    /// Counts pixels within 0.15 of the ink in every channel. Smoothed edge pixels that blend too
    /// far into their surroundings drop out, so the number is a measure for comparison and not the
    /// outline's exact area.
    /// </summary>
    private static int Ink(CapturedImage image, RectF rect, Color ink)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)rect.Y); y < Math.Min(image.Height, (int)rect.YMax); y++)
            for (int x = Math.Max(0, (int)rect.X); x < Math.Min(image.Width, (int)rect.XMax); x++)
                if (Near(image.GetPixel(x, y), ink, 0.15f)) n++;
        return n;
    }
}
