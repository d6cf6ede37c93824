/*
 * Checks the pose helpers as plain functions of numbers and matrices, with no objects or steps.
 * The cases sit at the limits: the half turn, differences just inside or outside the tolerance,
 * and matrices that have no single scale.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Tests.Physics;

/// <summary>How the physics compares poses: turns wrap at a half turn, and only an even scale without mirror or skew has a size.</summary>
public sealed class PoseTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Both ends of the range are kept: 180 stays 180, while -540 plus one full turn gives -180.
    /// 725 loses two turns and leaves 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-181f, 179f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-540f, -180f)]
    public void TurnsWrapIntoAHalfTurnEitherWay(float degrees, float wrapped)
        => Assert.Equal(wrapped, Poses.WrapDegrees(degrees), 3);

    /// <summary>
    /// 359.9995 and -0.0005 are one full turn apart, so they count as the same; 0.01 degrees or
    /// 0.001 units is already a difference.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, true)]
    [InlineData(1f, 2f, 359.9995f, 1f, 2f, -0.0005f, true)]
    [InlineData(1f, 2f, 10f, 1f, 2f, 10.01f, false)]
    [InlineData(1f, 2f, 10f, 1.001f, 2f, 10f, false)]
    public void PosesAreTheSameWithinATinyDistanceAndTurn(float x, float y, float r, float x2, float y2, float r2, bool same)
        => Assert.Equal(same, Poses.Same(new Vector2(x, y), r, new Vector2(x2, y2), r2));

    /// <summary>
    /// The last value is the squared scale, so doubling gives 4; NaN marks a matrix without a size.
    /// </summary>
    public static TheoryData<string, Matrix3x2, float> Scales => new()
    {
        { "turned and moved", Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateTranslation(3, -2), 1f },
        { "scaled evenly by 2", Matrix3x2.CreateScale(2f) * Matrix3x2.CreateRotation(1.2f), 4f },
        { "mirrored", Matrix3x2.CreateScale(-1f, 1f), float.NaN },
        { "stretched", Matrix3x2.CreateScale(2f, 1f), float.NaN },
        { "skewed", Matrix3x2.CreateSkew(0.3f, 0f), float.NaN },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void OnlyAnEvenScaleWithoutMirrorOrSkewHasASize(string what, Matrix3x2 m, float squaredScale)
    {
        float got = Poses.ScaleOf(m);
        // NaN is unequal to itself under ==, so it needs its own test.
        if (float.IsNaN(squaredScale)) Assert.True(float.IsNaN(got), what + ": " + got);
        else
        {
            Assert.Equal(squaredScale, got, 4);
            Assert.True(Poses.SameScale(m, squaredScale), what);
        }
    }
}
