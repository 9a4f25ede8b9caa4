/*
 * Compares vectors, points, rotations and matrices within a tolerance, and fails with the expected
 * and actual values in the message, labelled by the optional what.
 */
using System.Numerics;

namespace Quendal.Tests.Engine;

/// <summary>Float comparisons with a tolerance that still shows which component went wrong.</summary>
internal static class EngineAssert
{
    public const float Tol = 1e-4f;

    public static void Near(Vector3 expected, Vector3 actual, float tol = Tol, string? what = null)
    {
        if (Vector3.Distance(expected, actual) > tol)
        {
            Assert.Fail($"{what ?? "vector"}: expected {expected}, got {actual}");
        }
    }

    public static void Near(Vector2 expected, Vector2 actual, float tol = Tol, string? what = null)
    {
        if (Vector2.Distance(expected, actual) > tol)
        {
            Assert.Fail($"{what ?? "point"}: expected {expected}, got {actual}");
        }
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameTurn(Quaternion expected, Quaternion actual, float tol = Tol, string? what = null)
    {
        // Normalizing first keeps length out of the comparison, and Abs makes q and -q equal. The
        // dot product is the cosine of half the angle between the turns, so tol is not an angle:
        // 1e-4 lets through about 1.6 degrees.
        if (1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > tol)
        {
            Assert.Fail($"{what ?? "rotation"}: expected {expected}, got {actual}");
        }
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tol = Tol, string? what = null)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // Elements are compared one by one, so a large translation cannot hide an error in
                // the rotation part; the first one out of tolerance ends the check.
                if (MathF.Abs(expected[r, c] - actual[r, c]) > tol)
                {
                    Assert.Fail($"{what ?? "matrix"} [{r},{c}]: expected\n{expected}\ngot\n{actual}");
                }
            }
        }
    }
}
