using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>
/// Hides the stage's still scenery that lies outside the camera's view, so the window draws only what
/// can be seen (a run passes hundreds of trees, tiles and items), and pauses the animators and
/// particle effects of items out of view or far away. The stage does not move, so each part of it
/// (a direct child of the stage: an item, a tile, a tree) gets one bounding sphere, taken once; the
/// player and its companions are left alone.
///
/// Each frame costs what is near the camera: the parts are sorted along the track, only those whose
/// stretch of track overlaps the view's are tested, and a renderer or effect is touched only when its
/// part comes into or goes out of view.
/// </summary>
public sealed class StageViewCulling : Component
{
    /// <summary>Extra world units around each sphere, for the camera's one-frame lag and bobbing items.</summary>
    public float Margin { get; set; } = 1.5f;

    /// <summary>Radius around an animator or particle effect of the stage (an item and its sparkles).</summary>
    public float EffectRadius { get; set; } = 2.5f;

    /// <summary>Beyond this distance from the camera an item is a few pixels tall: its animation and sparkles pause.</summary>
    public float EffectDistance { get; set; } = 45f;

    /// <summary>Parts larger than this (ground, long tiles) are tested every frame rather than by their place on the track.</summary>
    private const float LargeRadius = 12f;

    private struct Part
    {
        public Vector4 Sphere;
        public int RendererStart, RendererCount;
        public int EffectStart, EffectCount;
        public bool Shown, Animating;
        public int SeenFrame;
    }

    /// <summary>
    /// The lists and arrays of one culling, kept by the world from one load of the stage to the next
    /// (each reload builds them again for as many parts), so a reload allocates none of them.
    /// </summary>
    private sealed class Buffers
    {
        public StageViewCulling? User;
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<Component> Effects = new();
        public readonly List<Part> Parts = new();
        public readonly List<MeshRenderer> ScratchR = new();
        public readonly List<Animator> ScratchA = new();
        public readonly List<ParticleSystem> ScratchP = new();
        public readonly List<int> Small = new(), Big = new();
        public Part[] PartArray = Array.Empty<Part>();
        public MeshRenderer[] RendererArray = Array.Empty<MeshRenderer>();
        public Component[] EffectArray = Array.Empty<Component>();
        public int[] ByZ = Array.Empty<int>(), Large = Array.Empty<int>(), Shown = Array.Empty<int>(), NextShown = Array.Empty<int>();
        public float[] ZLow = Array.Empty<float>();
    }

    private Buffers? buffers;
    // The arrays may be longer than what this load fills: the counts say how much is in use.
    private Part[] parts = Array.Empty<Part>();
    private int partCount;
    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private Component[] effects = Array.Empty<Component>();
    /// <summary>Small parts sorted by the near end of their sphere along z, and that end itself.</summary>
    private int[] byZ = Array.Empty<int>();
    private float[] zLow = Array.Empty<float>();
    private int smallCount;
    private float maxSmallDiameter;
    private int[] large = Array.Empty<int>();
    private int largeCount;
    private int[] shown = Array.Empty<int>();
    private int[] nextShown = Array.Empty<int>();
    private int shownCount;
    private int frame;
    private Camera? camera;

    /// <summary>Parts tested in the last frame (for the benchmark: what near the camera costs).</summary>
    public int TestedParts { get; private set; }
    public int PartCount => partCount;

    private static T[] Fill<T>(ref T[] array, List<T> from)
    {
        if (array.Length < from.Count) array = new T[from.Count];
        from.CopyTo(array);
        return array;
    }

    private static T[] AtLeast<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
        return array;
    }

    protected override void OnDestroyed()
    {
        if (buffers != null && buffers.User == this) buffers.User = null;
    }

    protected override void OnStart()
    {
        camera = GetComponent<Camera>();
        var player = World.FindWithTag("Player")?.Transform;
        // The world's buffers, unless another culling of this scene holds them.
        var b = World.Service(static _ => new Buffers());
        if (b.User != null && b.User != this && !b.User.IsDestroyed) b = new Buffers();
        b.User = this;
        buffers = b;
        var partRenderers = b.Renderers;
        var partEffects = b.Effects;
        var partList = b.Parts;
        var scratchR = b.ScratchR;
        var scratchA = b.ScratchA;
        var scratchP = b.ScratchP;
        partRenderers.Clear(); partEffects.Clear(); partList.Clear();
        var roots = World.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!root.Name.StartsWith("Stage", StringComparison.Ordinal)) continue;
            // The stage root's own components form a part of their own; each child is one part.
            AddPart(root, ownOnly: true);
            var children = root.Transform.Children;
            for (int c = 0; c < children.Count; c++) AddPart(children[c].SceneObject, ownOnly: false);
        }
        renderers = Fill(ref b.RendererArray, partRenderers);
        effects = Fill(ref b.EffectArray, partEffects);
        parts = Fill(ref b.PartArray, partList);
        partCount = partList.Count;
        // Nothing of the last load is held: its objects may be this load's again.
        Array.Clear(renderers, partRenderers.Count, renderers.Length - partRenderers.Count);
        Array.Clear(effects, partEffects.Count, effects.Length - partEffects.Count);
        partRenderers.Clear(); partEffects.Clear(); partList.Clear();
        scratchR.Clear(); scratchA.Clear(); scratchP.Clear();
        shown = AtLeast(ref b.Shown, partCount);
        nextShown = AtLeast(ref b.NextShown, partCount);

        var small = b.Small;
        var big = b.Big;
        small.Clear(); big.Clear();
        for (int i = 0; i < partCount; i++) (parts[i].Sphere.W > LargeRadius ? big : small).Add(i);
        byZ = Fill(ref b.ByZ, small);
        smallCount = small.Count;
        zLow = AtLeast(ref b.ZLow, smallCount);
        for (int i = 0; i < smallCount; i++)
        {
            var s = parts[byZ[i]].Sphere;
            zLow[i] = s.Z - s.W;
        }
        // Sorted by that near end; parts that tie may come in any order, as before.
        Array.Sort(zLow, byZ, 0, smallCount);
        for (int i = 0; i < smallCount; i++) maxSmallDiameter = MathF.Max(maxSmallDiameter, 2f * parts[byZ[i]].Sphere.W);
        large = Fill(ref b.Large, big);
        largeCount = big.Count;

        // Everything starts shown and running (so every effect has set itself up at the load, not
        // during play): the first frame hides and pauses what is out of view.
        for (int i = 0; i < partCount; i++)
        {
            parts[i].Shown = true;
            parts[i].Animating = true;
            shown[i] = i;
        }
        shownCount = partCount;

        void AddPart(SceneObject obj, bool ownOnly)
        {
            scratchR.Clear(); scratchA.Clear(); scratchP.Clear();
            if (ownOnly)
            {
                obj.GetComponents(scratchR);
                obj.GetComponents(scratchA);
                obj.GetComponents(scratchP);
            }
            else
            {
                obj.GetComponentsInChildren(includeInactive: true, scratchR);
                obj.GetComponentsInChildren(includeInactive: true, scratchA);
                obj.GetComponentsInChildren(includeInactive: true, scratchP);
            }
            var part = new Part { RendererStart = partRenderers.Count, EffectStart = partEffects.Count };
            bool any = false;
            var box = new Bounds();
            foreach (var r in scratchR)
            {
                if (player != null && r.Transform.IsChildOf(player)) continue;
                var t = r.Transform;
                var s = t.LossyScale;
                float size = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                // Primitives are about one unit across, the plane ten, the cylinder and capsule two high.
                float radius = r.Mesh == PrimitiveMesh.Plane ? 7.1f * size : 1.0f * size;
                Include(ref box, ref any, t.Position, radius);
                partRenderers.Add(r);
            }
            foreach (var a in scratchA) AddEffect(a, ref box, ref any);
            foreach (var p in scratchP) AddEffect(p, ref box, ref any);
            part.RendererCount = partRenderers.Count - part.RendererStart;
            part.EffectCount = partEffects.Count - part.EffectStart;
            if (!any) return;
            part.Sphere = new Vector4(box.Center, box.Extents.Length() + Margin);
            part.SeenFrame = -1;
            partList.Add(part);

            void AddEffect(Component c, ref Bounds b, ref bool found)
            {
                if (player != null && c.Transform.IsChildOf(player)) return;
                Include(ref b, ref found, c.Transform.Position, EffectRadius);
                partEffects.Add(c);
            }
        }
    }

    private static void Include(ref Bounds box, ref bool any, Vector3 center, float radius)
    {
        var b = new Bounds(center, new Vector3(2f * radius));
        if (!any) { box = b; any = true; }
        else box.Encapsulate(b);
    }

    protected override void OnLateUpdate()
    {
        if (camera == null) return;
        frame++;
        var frustum = ViewFrustum.Of(camera, camera.Aspect);
        var eye = camera.Transform.Position;
        int count = 0, tested = 0;
        frustum.CornerBounds(out var low, out var high);
        float zMin = low.Z, zMax = high.Z;

        for (int k = 0; k < largeCount; k++) { Visit(large[k], frustum, eye, ref count); tested++; }
        // Parts whose sphere starts before the view's far end, from the first that can still reach its near end.
        int lo = LowerBound(zLow, smallCount, zMin - maxSmallDiameter), hi = LowerBound(zLow, smallCount, zMax + 1e-3f);
        for (int k = lo; k < hi; k++)
        {
            int i = byZ[k];
            var s = parts[i].Sphere;
            if (s.Z + s.W < zMin) continue;
            Visit(i, frustum, eye, ref count);
            tested++;
        }
        // What was shown and is no longer near the view goes out.
        for (int k = 0; k < shownCount; k++)
        {
            int i = shown[k];
            if (parts[i].SeenFrame != frame) SetPart(i, inView: false, animate: false);
        }
        (shown, nextShown) = (nextShown, shown);
        shownCount = count;
        TestedParts = tested;
    }

    private void Visit(int i, in ViewFrustum frustum, Vector3 eye, ref int count)
    {
        ref var p = ref parts[i];
        p.SeenFrame = frame;
        bool inView = frustum.Intersects(p.Sphere);
        bool animate = inView && Vector3.Distance(eye, new Vector3(p.Sphere.X, p.Sphere.Y, p.Sphere.Z)) - p.Sphere.W <= EffectDistance;
        SetPart(i, inView, animate);
        if (inView) nextShown[count++] = i;
    }

    private void SetPart(int i, bool inView, bool animate)
    {
        ref var p = ref parts[i];
        if (p.Shown != inView)
        {
            p.Shown = inView;
            for (int r = p.RendererStart, end = p.RendererStart + p.RendererCount; r < end; r++) renderers[r].Visible = inView;
        }
        if (p.Animating != animate)
        {
            p.Animating = animate;
            // Only on a change: switching a component registers it with its system again.
            for (int e = p.EffectStart, end = p.EffectStart + p.EffectCount; e < end; e++) effects[e].Enabled = animate;
        }
    }

    private static int LowerBound(float[] values, int length, float key)
    {
        int lo = 0, hi = length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (values[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
