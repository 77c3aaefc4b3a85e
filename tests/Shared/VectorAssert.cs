using System.Numerics;

namespace Parade.Tests;

/// <summary>Vector equality within a distance, with both values in the failure message.</summary>
public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
