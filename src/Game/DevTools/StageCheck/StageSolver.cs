/*
 * Judges whether a stage can be cleared by steering, without running the game. Solve groups the
 * items into rows that are each crossed at one held x, lays a grid of x positions over the track,
 * and carries the level from row to row. A first pass finds the widest margin with which each
 * position and level can be reached; GentlestPath then searches again with that margin as its
 * floor and walks back pointers to recover the path. LaneShare separately counts the clearing
 * sequences of item lanes. The passes share the rows and gap times, so these must be built first
 * and stay index-aligned.
 */
using Parade.Game.Ingame;

namespace Parade.Game.DevTools;

/// <summary>A row of items whose contact bands overlap along the track: the player crosses it at one x.</summary>
public sealed record ItemRow(float StartZ, float EndZ, IReadOnlyList<TrackItem> Items);

/// <summary>What the steering model proves about one stage layout.</summary>
public sealed record StageVerdict
{
    public required StageLayout Layout { get; init; }
    public required IReadOnlyList<ItemRow> Rows { get; init; }
    /// <summary>
    /// Highest level reachable at the goal over the grid; 0 when no position can be reached or
    /// there are no rows.
    /// </summary>
    public required int BestLevel { get; init; }
    public required int WorstLevel { get; init; }
    /// <summary>Lane sequences (one item lane per row) that clear, of all of them.</summary>
    public required double LaneShare { get; init; }
    /// <summary>
    /// Number of distinct item lanes, the base of the sequence count behind LaneShare.
    /// </summary>
    public required int Lanes { get; init; }
    /// <summary>
    /// Level at the goal when the player holds the start x, clamped to the track limit, through all
    /// rows.
    /// </summary>
    public required int IdleLevel { get; init; }
    public bool IdleClears => IdleLevel >= Layout.ClearLevel;
    public bool Clearable => BestLevel >= Layout.ClearLevel;
    /// <summary>The easiest clearing path: x held across each row (empty when none clears).</summary>
    public required IReadOnlyList<float> Path { get; init; }
    /// <summary>
    /// Level at which Path ends; 0 when no path clears.
    /// </summary>
    public required int PathLevel { get; init; }
    /// <summary>How far the path may drift at its tightest row before it touches or misses one more item.</summary>
    public required float Margin { get; init; }
    /// <summary>Edge-to-edge distance to the nearest bad item it passes (infinity when it passes none).</summary>
    public required float BadItemGap { get; init; }
    /// <summary>Snacks (level-down items) the path runs into, for example one met at level 0 that costs nothing.</summary>
    public required int SnacksEaten { get; init; }
    /// <summary>Sideways speed (world units per second) of its fastest move between rows.</summary>
    public required float SideSpeed { get; init; }
    /// <summary>
    /// Finger speed in pixels per second that SideSpeed demands; infinity when the stage's slide
    /// speed is 0.
    /// </summary>
    public required float FingerSpeed { get; init; }
}

/// <summary>
/// Searches every path the steering model allows over a grid of sideways positions: which levels
/// can be reached at the goal, the easiest path that clears (widest margin, then the gentlest
/// sideways speed), the share of lane choices that clear and what doing nothing gives.
/// </summary>
public static class StageSolver
{
    /// <summary>
    /// Levels run from 0 to PlayerMaxLevel inclusive, so tables indexed by level need one extra
    /// slot.
    /// </summary>
    private const int Levels = InGameConst.PlayerMaxLevel + 1;

    /// <summary>
    /// Relies on Items being sorted by Z. An item's band is its depth widened by the player's
    /// radius: with radius 0.5 and half depth 0.25, items at Z 10 and 11 cover 9.25 to 10.75 and
    /// 10.25 to 11.75 and form one row, while an item at 13 starts at 12.25 and opens the next.
    /// Bands that just meet stay together.
    /// </summary>
    public static IReadOnlyList<ItemRow> Rows(StageLayout s)
    {
        var rows = new List<ItemRow>();
        var current = new List<TrackItem>();
        float start = 0f, end = float.NegativeInfinity;
        foreach (var item in s.Items)
        {
            float a = item.Z - item.HalfDepth - s.PlayerRadius, b = item.Z + item.HalfDepth + s.PlayerRadius;
            if (current.Count > 0 && a > end)
            {
                rows.Add(new ItemRow(start, end, current));
                // A new list is needed, not a Clear, because the row just added keeps a reference
                // to the old one.
                current = new List<TrackItem>();
            }
            if (current.Count == 0) { start = a; end = b; }
            current.Add(item);
            // An earlier, deeper item may reach further than this one, so the end never moves
            // back.
            end = MathF.Max(end, b);
        }
        if (current.Count > 0) rows.Add(new ItemRow(start, end, current));
        return rows;
    }

    /// <summary>The level after crossing a row at x; items are met in track order.</summary>
    public static int Cross(ItemRow row, float x, int level, float radius)
    {
        // The level is clamped after each item, so order matters: from level 0, a level-down then
        // a level-up ends at 1, the reverse order at 0. Any type other than LevelDown raises the
        // level.
        foreach (var item in row.Items)
        {
            if (!Touches(item, x, radius)) continue;
            level = item.Type == ItemType.LevelDown ? Math.Max(level - 1, 0) : Math.Min(level + 1, InGameConst.PlayerMaxLevel);
        }
        return level;
    }

    /// <summary>
    /// Compares x alone, since crossing the row already covers the depth. Exactly at the edge
    /// counts as a miss.
    /// </summary>
    public static bool Touches(TrackItem item, float x, float radius) => MathF.Abs(x - item.X) < item.HalfWidth + radius;

    /// <summary>
    /// Distance from x to the nearest point where some item changes between touched and missed,
    /// measured from either side. With a reach of 0.8, standing 1.0 from the centre gives 0.2 and
    /// standing 0.5 from it gives 0.3.
    /// </summary>
    private static float Margin(ItemRow row, float x, float radius)
    {
        float m = float.PositiveInfinity;
        foreach (var item in row.Items) m = MathF.Min(m, MathF.Abs(MathF.Abs(x - item.X) - (item.HalfWidth + radius)));
        return m;
    }

    /// <summary>
    /// Unlike Margin, this looks only at level-down items that are missed; those run into are
    /// counted as snacks in Solve.
    /// </summary>
    private static float BadGap(ItemRow row, float x, float radius)
    {
        float g = float.PositiveInfinity;
        foreach (var item in row.Items)
            if (item.Type == ItemType.LevelDown && !Touches(item, x, radius))
                g = MathF.Min(g, MathF.Abs(x - item.X) - item.HalfWidth - radius);
        return g;
    }

    public static StageVerdict Solve(StageLayout s, SteeringModel model)
    {
        var rows = Rows(s);
        float r = s.PlayerRadius;
        float limit = s.LimitPosX;
        // Rounding to whole cells makes the grid end exactly on both limits: limit 2 and step 0.02
        // give 200 cells and 201 positions. The minimum of 1 keeps the division below valid on a
        // very narrow track.
        int cells = Math.Max(1, (int)MathF.Round(2f * limit / model.PositionStep));
        int n = limit == 0f ? 1 : cells + 1;
        var xs = new float[n];
        for (int i = 0; i < n; i++) xs[i] = n == 1 ? 0f : -limit + 2f * limit * i / cells;
        float startX = Math.Clamp(s.Start.X, -limit, limit);
        float sideSpeed = model.MaxSideSpeed(s.SlideSpeed);

        // Time between the end of one row (or the start) and the beginning of the next.
        var gapTime = new float[rows.Count];
        for (int k = 0; k < rows.Count; k++)
        {
            float from = k == 0 ? s.Start.Z : rows[k - 1].EndZ;
            // A row that begins before the previous point leaves no time to move, hence the floor
            // at 0. A stage without forward speed gives unlimited time.
            gapTime[k] = s.MoveSpeed > 0f ? MathF.Max(rows[k].StartZ - from, 0f) / s.MoveSpeed : float.PositiveInfinity;
        }

        var level = new int[rows.Count][];
        var margin = new float[rows.Count][];
        for (int k = 0; k < rows.Count; k++)
        {
            margin[k] = new float[n];
            for (int i = 0; i < n; i++) margin[k][i] = Margin(rows[k], xs[i], r);
        }

        // The small allowance keeps moves that are exactly at the limit from being lost to
        // rounding.
        bool Reach(float fromX, float toX, int k) => MathF.Abs(toX - fromX) <= sideSpeed * gapTime[k] + 1e-5f;

        // Pass 1: widest margin to every (row, x, level); unreachable is -infinity.
        var best = new float[rows.Count][,];
        for (int k = 0; k < rows.Count; k++)
        {
            var cur = best[k] = new float[n, Levels];
            for (int i = 0; i < n; i++) for (int l = 0; l < Levels; l++) cur[i, l] = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                if (k == 0)
                {
                    if (!Reach(startX, xs[i], 0)) continue;
                    int l0 = Cross(rows[0], xs[i], 0, r);
                    cur[i, l0] = MathF.Max(cur[i, l0], margin[0][i]);
                    continue;
                }
                var prev = best[k - 1];
                for (int j = 0; j < n; j++)
                {
                    if (!Reach(xs[j], xs[i], k)) continue;
                    for (int l = 0; l < Levels; l++)
                    {
                        if (prev[j, l] == float.NegativeInfinity) continue;
                        int nl = Cross(rows[k], xs[i], l, r);
                        // A path is only as wide as its tightest row, so margins combine by
                        // minimum.
                        float m = MathF.Min(prev[j, l], margin[k][i]);
                        // Paths that meet at the same row, x and level have the same future, so
                        // keeping the widest of them loses nothing.
                        if (m > cur[i, nl]) cur[i, nl] = m;
                    }
                }
            }
        }

        // These starting values mean that no state was reached; the verdict turns both into 0.
        int bestLevel = -1, worstLevel = int.MaxValue;
        float widest = float.NegativeInfinity;
        if (rows.Count == 0) bestLevel = worstLevel = 0;
        else
        {
            var last = best[^1];
            for (int i = 0; i < n; i++)
                for (int l = 0; l < Levels; l++)
                {
                    if (last[i, l] == float.NegativeInfinity) continue;
                    bestLevel = Math.Max(bestLevel, l);
                    worstLevel = Math.Min(worstLevel, l);
                    // The widest margin is taken over all clearing levels, so it need not belong
                    // to the best level.
                    if (l >= s.ClearLevel) widest = MathF.Max(widest, last[i, l]);
                }
        }

        var path = new List<float>();
        int pathLevel = 0;
        float pathSpeed = 0f, badGap = float.PositiveInfinity;
        int snacks = 0;
        // The second search runs only once a clearing path is known. Its floor sits slightly below
        // the widest margin so that equally wide paths are not dropped over rounding.
        if (rows.Count > 0 && widest > float.NegativeInfinity)
        {
            (path, pathLevel, pathSpeed) = GentlestPath(rows, xs, margin, gapTime, startX, widest - 1e-5f, s, sideSpeed);
            for (int k = 0; k < rows.Count; k++)
            {
                badGap = MathF.Min(badGap, BadGap(rows[k], path[k], r));
                foreach (var item in rows[k].Items) if (item.Type == ItemType.LevelDown && Touches(item, path[k], r)) snacks++;
            }
        }
        else if (rows.Count == 0 && s.ClearLevel <= 0) pathLevel = 0;

        int idle = 0;
        foreach (var row in rows) idle = Cross(row, startX, idle, r);

        var (share, lanes) = LaneShare(rows, s, startX, sideSpeed, gapTime);
        return new StageVerdict
        {
            Layout = s,
            Rows = rows,
            BestLevel = Math.Max(bestLevel, 0),
            WorstLevel = worstLevel == int.MaxValue ? 0 : worstLevel,
            LaneShare = share,
            Lanes = lanes,
            IdleLevel = idle,
            Path = path,
            PathLevel = pathLevel,
            Margin = widest == float.NegativeInfinity ? 0f : widest,
            BadItemGap = badGap,
            SnacksEaten = snacks,
            SideSpeed = pathSpeed,
            FingerSpeed = model.FingerSpeedFor(pathSpeed, s.SlideSpeed),
        };
    }

    /// <summary>
    /// Among paths whose every row keeps at least the given margin and that clear: the one that ends
    /// on the highest level, then whose fastest sideways move is slowest, then that moves least (a
    /// bottleneck search with back pointers).
    /// </summary>
    private static (List<float> Path, int Level, float Speed) GentlestPath(IReadOnlyList<ItemRow> rows, float[] xs, float[][] margin,
        float[] gapTime, float startX, float minMargin, StageLayout s, float sideSpeed)
    {
        int n = xs.Length, rowsCount = rows.Count;
        float r = s.PlayerRadius;
        // For each row, x and level: the fastest sideways move so far, the total sideways
        // distance, and the state it came from. Infinite speed marks a state with no path.
        var speedTo = new float[rowsCount][,];
        var moveTo = new float[rowsCount][,];
        var from = new int[rowsCount][,];
        for (int k = 0; k < rowsCount; k++)
        {
            var cur = speedTo[k] = new float[n, Levels];
            var moved = moveTo[k] = new float[n, Levels];
            var back = from[k] = new int[n, Levels];
            for (int i = 0; i < n; i++) for (int l = 0; l < Levels; l++) { cur[i, l] = float.PositiveInfinity; moved[i, l] = float.PositiveInfinity; back[i, l] = -1; }
            for (int i = 0; i < n; i++)
            {
                // Dropping narrow positions here means the rest of the search can compare speed
                // and distance alone.
                if (margin[k][i] < minMargin) continue;
                if (k == 0)
                {
                    float speed = Speed(startX, xs[i], gapTime[0]);
                    if (speed > sideSpeed + 1e-3f) continue;
                    int l0 = Cross(rows[0], xs[i], 0, r);
                    cur[i, l0] = speed;
                    moved[i, l0] = MathF.Abs(xs[i] - startX);
                    continue;
                }
                var prevSpeed = speedTo[k - 1];
                var prevMove = moveTo[k - 1];
                for (int j = 0; j < n; j++)
                {
                    float speed = Speed(xs[j], xs[i], gapTime[k]);
                    if (speed > sideSpeed + 1e-3f) continue;
                    float step = MathF.Abs(xs[i] - xs[j]);
                    for (int l = 0; l < Levels; l++)
                    {
                        if (prevSpeed[j, l] == float.PositiveInfinity) continue;
                        int nl = Cross(rows[k], xs[i], l, r);
                        // Speed combines by maximum and distance by sum: moves at 1.2 and then 0.8
                        // leave a speed of 1.2.
                        float c = MathF.Max(prevSpeed[j, l], speed), m = prevMove[j, l] + step;
                        // The previous position and level are packed into one number. If there
                        // were 5 levels, position 3 at level 2 would be stored as 17, and 17 / 5
                        // and 17 % 5 give them back.
                        if (Better(c, m, cur[i, nl], moved[i, nl])) { cur[i, nl] = c; moved[i, nl] = m; back[i, nl] = j * Levels + l; }
                    }
                }
            }
        }
        int bi = -1, bl = -1;
        var lastSpeed = speedTo[rowsCount - 1];
        var lastMove = moveTo[rowsCount - 1];
        // Goes down from the top level and stops after the first one that has a path, having
        // compared all its positions. The floor of 0 keeps the index valid for a negative
        // ClearLevel.
        for (int l = Levels - 1; l >= Math.Max(s.ClearLevel, 0) && bi < 0; l--)
            for (int i = 0; i < n; i++)
                if (lastSpeed[i, l] < float.PositiveInfinity && (bi < 0 || Better(lastSpeed[i, l], lastMove[i, l], lastSpeed[bi, l], lastMove[bi, l]))) { bi = i; bl = l; }
        var path = new float[rowsCount];
        int ci = bi, cl = bl;
        for (int k = rowsCount - 1; k >= 0; k--)
        {
            path[k] = xs[ci];
            // The first row has no predecessor; its back pointer is still -1 and must not be
            // decoded.
            if (k == 0) break;
            int b = from[k][ci, cl];
            ci = b / Levels;
            cl = b % Levels;
        }
        return (new List<float>(path), bl, lastSpeed[bi, bl]);
    }

    /// <summary>
    /// Speeds within 1e-4 count as equal, and then the shorter total movement wins; without the
    /// tolerance, rounding noise would decide.
    /// </summary>
    private static bool Better(float speed, float moved, float bestSpeed, float bestMoved) =>
        speed < bestSpeed - 1e-4f || (speed <= bestSpeed + 1e-4f && moved < bestMoved - 1e-4f);

    /// <summary>
    /// Equality is tested first so that staying put costs 0 even when there is no time between
    /// rows.
    /// </summary>
    private static float Speed(float a, float b, float time) =>
        a == b ? 0f : time <= 0f ? float.PositiveInfinity : MathF.Abs(b - a) / time;

    /// <summary>Every sequence of one item lane per row, counted by its level at the goal.</summary>
    private static (double Share, int Lanes) LaneShare(IReadOnlyList<ItemRow> rows, StageLayout s, float startX, float sideSpeed, float[] gapTime)
    {
        var lanes = new List<float>();
        foreach (var item in s.Items)
        {
            bool known = false;
            // Items less than 0.05 from a listed lane share it, so centres at 1.00 and 1.03 give
            // one lane, at the x of whichever came first.
            foreach (var x in lanes) if (MathF.Abs(x - item.X) < 0.05f) known = true;
            if (!known) lanes.Add(Math.Clamp(item.X, -s.LimitPosX, s.LimitPosX));
        }
        lanes.Sort();
        if (rows.Count == 0 || lanes.Count == 0) return (s.ClearLevel <= 0 ? 1.0 : 0.0, lanes.Count);
        int m = lanes.Count;
        // Holds how many lane sequences end in each lane at each level. The counts grow as lanes
        // to the power of rows, which soon passes the range of an int: 3 lanes over 20 rows make
        // about 3.5 billion.
        var count = new double[m, Levels];
        for (int k = 0; k < rows.Count; k++)
        {
            var next = new double[m, Levels];
            for (int i = 0; i < m; i++)
            {
                if (k == 0)
                {
                    if (MathF.Abs(lanes[i] - startX) <= sideSpeed * gapTime[0] + 1e-5f) next[i, Cross(rows[0], lanes[i], 0, s.PlayerRadius)] += 1;
                    continue;
                }
                for (int j = 0; j < m; j++)
                {
                    // A sequence that needs a faster move than the finger allows is not carried
                    // on, though it still counts in the total.
                    if (MathF.Abs(lanes[i] - lanes[j]) > sideSpeed * gapTime[k] + 1e-5f) continue;
                    for (int l = 0; l < Levels; l++)
                        if (count[j, l] > 0) next[i, Cross(rows[k], lanes[i], l, s.PlayerRadius)] += count[j, l];
                }
            }
            count = next;
        }
        double clearing = 0;
        for (int i = 0; i < m; i++) for (int l = Math.Max(s.ClearLevel, 0); l < Levels; l++) clearing += count[i, l];
        // Divides by all sequences, reachable or not: with 3 lanes and 2 rows there are 9, so 3
        // clearing ones give a share of one third.
        return (clearing / Math.Pow(m, rows.Count), m);
    }
}
