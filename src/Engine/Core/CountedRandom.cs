namespace Parade.Engine;

/// <summary>
/// A seeded random stream that counts its draws, so a replay can compare where each stream stands.
/// It hands every draw to a plain seeded <see cref="Random"/>, so its numbers are exactly those of
/// <c>new Random(seed)</c>.
/// </summary>
public sealed class CountedRandom : Random
{
    private readonly Random inner;

    public CountedRandom(int seed) : base(seed) => inner = new Random(seed);

    /// <summary>Calls that drew from the stream since it was made.</summary>
    public long Draws { get; private set; }

    public override int Next() { Draws++; return inner.Next(); }
    public override int Next(int maxValue) { Draws++; return inner.Next(maxValue); }
    public override int Next(int minValue, int maxValue) { Draws++; return inner.Next(minValue, maxValue); }
    public override long NextInt64() { Draws++; return inner.NextInt64(); }
    public override long NextInt64(long maxValue) { Draws++; return inner.NextInt64(maxValue); }
    public override long NextInt64(long minValue, long maxValue) { Draws++; return inner.NextInt64(minValue, maxValue); }
    public override double NextDouble() { Draws++; return inner.NextDouble(); }
    public override float NextSingle() { Draws++; return inner.NextSingle(); }
    public override void NextBytes(byte[] buffer) { Draws++; inner.NextBytes(buffer); }
    public override void NextBytes(Span<byte> buffer) { Draws++; inner.NextBytes(buffer); }
    protected override double Sample() { Draws++; return inner.NextDouble(); }
}
