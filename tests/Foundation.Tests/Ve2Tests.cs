using F;

namespace Foundation.Tests;

[Collection(Ve2Statics.Name)]
public class Ve2Tests
{
    [Fact]
    public void Arithmetic()
    {
        var a = new Ve2(3, 4);
        var b = new Ve2(1, -2);
        Assert.Equal((4f, 2f), Xy(a + b));
        Assert.Equal((2f, 6f), Xy(a - b));
        Assert.Equal((6f, 8f), Xy(a * 2));
        Assert.Equal((1.5f, 2f), Xy(a / 2));
        Assert.Equal((float.PositiveInfinity, float.PositiveInfinity), Xy(a / 0));
        Assert.Equal(5f, a.Magnitude);
        Assert.Equal(25f, a.SqrMagnitude);
        Assert.Equal(-5f, Ve2.Dot(a, b));
        Assert.Equal(MathF.Sqrt(40), Ve2.Distance(a, b));
    }

    [Fact]
    public void Normalize_gives_a_unit_vector_or_the_current_zero()
    {
        Assert.Equal((0.6f, 0.8f), Xy(new Ve2(3, 4).Normalize));
        Assert.Equal((0f, 0f), Xy(new Ve2(0.000001f, 0).Normalize));

        var saved = Ve2.Zero;
        try
        {
            Ve2.Zero = new Ve2(9, 9);
            Assert.Equal((9f, 9f), Xy(new Ve2(0, 0).Normalize));
        }
        finally
        {
            Ve2.Zero = saved;
        }
        Assert.Equal((0f, 0f), Xy(Ve2.Forward));
    }

    [Fact]
    public void Cross_carries_the_z_product_in_both_components()
    {
        Assert.Equal((-1f, 1f), Xy(Ve2.Cross(new Ve2(1, 0), new Ve2(0, 1))));
        Assert.Equal((1f, -1f), Xy(Ve2.Cross(new Ve2(0, 1), new Ve2(1, 0))));
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 180f)]
    [InlineData(0.5f, 60f)]
    public void AcosAngle(float dot, float degrees) => Assert.Equal(degrees, Ve2.AcosAngle(dot), 4);

    [Fact]
    public void AcosAngle_outside_the_unit_range_is_nan()
    {
        Assert.True(float.IsNaN(Ve2.AcosAngle(1.0001f)));
        Assert.True(float.IsNaN(Ve2.AcosAngle(-2f)));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(float.NaN, 0f, 10f, float.NaN)]
    public void Clamp(float value, float min, float max, float expected) => Assert.Equal(expected, Ve2.Clamp(value, min, max));

    internal static (float, float) Xy(Ve2 v) => (v.x, v.y);
}

[Collection(Ve2Statics.Name)]
public class CollisionUtilityTests
{
    [Theory]
    [InlineData(2f, false)]      // touching circles do not intersect
    [InlineData(1.999f, true)]
    [InlineData(0f, true)]
    [InlineData(2.001f, false)]
    public void Circles(float distance, bool expected) =>
        Assert.Equal(expected, CollisionUtility.IsCircleIntersect(new Ve2(1, 1), new Ve2(1 + distance, 1), 1, 1));

    [Theory]
    [InlineData(10.5f, false)]     // 11.66 apart: the y offset counts as much as the x one
    [InlineData(10.7f, true)]
    public void Circles_off_the_axes(float radius, bool expected) =>
        Assert.Equal(expected, CollisionUtility.IsCircleIntersect(new Ve2(0, 0), new Ve2(10, 6), 1, radius));

    [Theory]
    [InlineData(5f, 0f, true)]      // centre inside
    [InlineData(5f, 5.5f, true)]    // outside the opening, reaches the edge
    [InlineData(10.5f, 0f, true)]   // beyond the radius, within the radius sum, inside the opening
    [InlineData(12f, 0f, false)]    // farther than the radius sum
    [InlineData(0f, -12f, false)]
    [InlineData(11f, 0f, true)]     // exactly at the radius sum goes on to the angle test
    [InlineData(0f, 5f, false)]     // beside the apex, more than the disk's radius from both edges
    [InlineData(-0.9f, 0f, true)]   // behind the apex, but the disk covers it
    [InlineData(-1.1f, 0f, false)]
    [InlineData(5f, -5.5f, true)]   // the other side of the axis folds onto the same edge
    [InlineData(10f, 6f, false)]    // 11.66 from the apex: beyond the radius sum off the axis too
    public void Sector_against_disk(float cx, float cy, bool expected) =>
        Assert.Equal(expected, CollisionUtility.IsSectorDiskIntersect(new Ve2(0, 0), new Ve2(1, 0), 90, 10, new Ve2(cx, cy), 1));

    [Fact]
    public void Sector_test_works_in_the_sectors_own_frame()
    {
        // The same configuration as above, moved to (100, 50) and turned to face +y.
        var apex = new Ve2(100, 50);
        var up = new Ve2(0, 1);
        Assert.True(CollisionUtility.IsSectorDiskIntersect(apex, up, 90, 10, new Ve2(100 - 5.5f, 55), 1));
        Assert.False(CollisionUtility.IsSectorDiskIntersect(apex, up, 90, 10, new Ve2(105, 50), 1));
        Assert.False(CollisionUtility.IsSectorDiskIntersect(apex, up, 90, 10, new Ve2(100, 38), 1));
    }

    [Theory]
    // distance from the apex along a direction turned by the given degrees from the axis, and the answer
    [InlineData(8f, 0f, true)]
    [InlineData(10.5f, 0f, true)]
    [InlineData(12f, 0f, false)]
    [InlineData(9f, 40f, true)]      // inside the opening, off the axis
    [InlineData(5f, 60f, false)]     // 15 degrees outside: 1.29 from the edge
    [InlineData(3f, 60f, true)]      // 0.78 from the edge
    [InlineData(5f, -60f, false)]
    [InlineData(3f, -60f, true)]
    [InlineData(0.9f, 180f, true)]   // behind the apex
    [InlineData(1.1f, 180f, false)]
    public void A_diagonal_sector_turns_with_its_axis(float distance, float turn, bool expected)
    {
        // A sector at (1, 2) facing (0.6, 0.8), opening 90, radius 10, against a disk of radius 1.
        double angle = Math.Atan2(0.8, 0.6) + turn * Math.PI / 180;
        var centre = new Ve2(1 + (float)(distance * Math.Cos(angle)), 2 + (float)(distance * Math.Sin(angle)));
        Assert.Equal(expected, CollisionUtility.IsSectorDiskIntersect(new Ve2(1, 2), new Ve2(0.6f, 0.8f), 90, 10, centre, 1));
    }

    [Fact]
    public void A_zero_radius_sector_only_catches_disks_inside_its_opening()
    {
        // The edge segment has no length: its distance is not-a-number and fails the comparison.
        Assert.False(CollisionUtility.IsSectorDiskIntersect(new Ve2(0, 0), new Ve2(1, 0), 90, 0, new Ve2(0, 0.5f), 1));
        Assert.True(CollisionUtility.IsSectorDiskIntersect(new Ve2(0, 0), new Ve2(1, 0), 90, 0, new Ve2(0.5f, 0), 1));
    }
}

/// <summary>Tests that read or write <see cref="Ve2.Zero"/> run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Ve2Statics
{
    public const string Name = "Ve2 statics";
}
