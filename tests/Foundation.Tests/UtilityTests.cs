/*
 * Pins down the edge behaviour of small helpers for random splits, string cutting, array resizing,
 * positional lookup and a title attribute. The tests call the helpers directly and compare the
 * result or the error, so no state passes from one test to the next. Array resizing is checked
 * through ref variables, since an array's length is fixed and a new one must take its place.
 * Assert.Throws matches the exact exception type, so switching a helper to a derived exception
 * breaks its test.
 */
using F;

namespace Foundation.Tests;

public class RandomUtilTests
{
    /// <summary>
    /// The whole message is compared, so passing a parameter name to the exception would fail here
    /// too, because .NET appends it to Message.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Fewer_than_two_values_are_refused(int length) =>
        Assert.Equal("长度最小为2", Assert.Throws<ArgumentException>(() => RandomUtil.GenerateRandomValues(100, 1, length)).Message);

    [Theory]
    [InlineData(10, 1, 2)]
    [InlineData(100, 1, 5)]
    [InlineData(1000, 3, 10)]
    [InlineData(0, -50, 4)]
    [InlineData(2_000_000_000, 1, 3)]
    public void Values_are_distinct_and_sum_to_the_target(int targetSum, int minValue, int length)
    {
        // Fixed seeds make a failure repeatable: the same seed draws the same values again.
        for (int seed = 0; seed < 200; seed++)
        {
            int[] values = RandomUtil.GenerateRandomValues(targetSum, minValue, length, new Random(seed));
            Assert.Equal(length, values.Length);
            Assert.Equal(length, values.Distinct().Count());
            // Adding as long keeps the check itself from overflowing when partial sums pass the
            // int range.
            Assert.Equal(targetSum, values.Sum(v => (long)v));
            // The last value is exempt from the minimum; only the sum and the distinctness rule
            // bind it.
            Assert.All(values[..^1], v => Assert.True(v >= minValue));
        }
    }

    /// <summary>
    /// The int.MinValue row guards against wrap-around: subtracting from it in 32-bit arithmetic
    /// would give a large positive bound and hide the empty range.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]   // upper = 3 - 1 * (2 + 1) = 0: the range [1, 0) is empty
    [InlineData(2, 1, 2)]
    [InlineData(5, 1, 4)]
    [InlineData(int.MinValue, 1, 3)]
    public void An_empty_range_raises_an_argument_error(int targetSum, int minValue, int length)
    {
        var e = Assert.Throws<ArgumentException>(() => RandomUtil.GenerateRandomValues(targetSum, minValue, length));
        Assert.StartsWith("No value is left to draw", e.Message);
    }

    [Fact]
    public void A_range_holding_only_the_minimum_draws_it()
    {
        // Needs no seed: 1 is the only value to draw, and the rest, 4 - 1 = 3, becomes the last
        // element.
        Assert.Equal([1, 3], RandomUtil.GenerateRandomValues(4, 1, 2)); // upper = 4 - 3 = 1 = minValue
        RandomUtil.RandomNext();
        Assert.NotNull(new RandomUtil());
    }
}

public class StringExtensionTests
{
    /// <summary>
    /// Only the first match cuts, a source without the slice comes back whole, and a longer slice
    /// such as "::" is matched as a unit.
    /// </summary>
    [Theory]
    [InlineData("a=b=c", "=", "a")]
    [InlineData("abc", "=", "abc")]
    [InlineData("abc", "", "")]
    [InlineData("key::value", "::", "key")]
    [InlineData("", "=", "")]
    public void Split_keeps_the_text_before_the_first_slice(string source, string slice, string expected) =>
        Assert.Equal(expected, StringExtension.Split(source, slice));
}

public class ArrayExtensionTests
{
    [Theory]
    [InlineData(0, new[] { "b", "c" })]
    [InlineData(1, new[] { "a", "c" })]
    [InlineData(2, new[] { "a", "b" })]
    [InlineData(3, new[] { "a", "b" })]       // at the end and past it: the last element goes
    [InlineData(7, new[] { "a", "b" })]
    public void RemoveIndex(int index, string[] expected)
    {
        string[] array = ["a", "b", "c"];
        ArrayExtension.RemoveIndex(ref array, index);
        Assert.Equal(expected, array);

        string[] other = ["a", "b", "c"];
        // The extra first array is empty and of another element type, yet the outcome must equal
        // that of the plain overload.
        ArrayExtension.RemoveIndex(Array.Empty<int>(), ref other, index);
        Assert.Equal(expected, other);
    }

    [Fact]
    public void RemoveIndex_refuses_negative_indexes_and_empty_arrays()
    {
        string[] array = ["a"];
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayExtension.RemoveIndex(ref array, -1));
        ArrayExtension.RemoveIndex(ref array, 0);
        Assert.Empty(array);
        // An index past the end normally falls back to the last element; an empty array has none,
        // so even 0 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayExtension.RemoveIndex(ref array, 0));
    }

    [Fact]
    public void Add_appends_to_a_new_array()
    {
        int[] original = [1, 2];
        // Both variables start on the same array, so the asserts below tell a reassigned reference
        // from a change made in place.
        int[] array = original;
        ArrayExtension.Add(ref array, 3);
        Assert.Equal([1, 2, 3], array);
        Assert.Equal([1, 2], original);

        // The cast selects the overload without ref, which cannot replace the caller's variable;
        // the original must stay at two elements.
        ArrayExtension.Add<int>((Array)original, 9);
        Assert.Equal([1, 2], original);
    }
}

public class DictionaryExtendTests
{
    /// <summary>
    /// Logs each index before yielding it, so the list shows how far a consumer really enumerated.
    /// </summary>
    private static IEnumerable<int> Lazy(int count, List<int> visited)
    {
        for (int i = 0; i < count; i++)
        {
            visited.Add(i);
            yield return i * 10;
        }
    }

    [Fact]
    public void Sequences_are_walked_to_the_position()
    {
        var visited = new List<int>();
        Assert.Equal(20, Lazy(5, visited).GetIndex(2));
        // Index 3 is missing from the log, which proves the walk stops at the requested position.
        Assert.Equal([0, 1, 2], visited);
        // Outside the sequence the answer is the element type's default, 0 for int and null for
        // string, with no exception.
        Assert.Equal(0, Lazy(5, []).GetIndex(5));
        Assert.Equal(0, Lazy(5, []).GetIndex(-1));
        Assert.Null(new HashSet<string> { "a" }.GetIndex(1));
    }

    [Fact]
    public void Arrays_and_lists_answer_directly_with_their_own_errors()
    {
        int[] array = [1, 2, 3];
        Assert.Equal(3, array.GetIndex(2));
        // Unlike lazy sequences, arrays and lists let their own indexer's exception through, so
        // the type differs between the two.
        Assert.Throws<IndexOutOfRangeException>(() => array.GetIndex(3));
        var list = new List<int> { 4, 5 };
        Assert.Equal(5, list.GetIndex(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetIndex(-1));
    }
}

public class DebugAttributeTitleTests
{
    [DebugAttributeTitle("Gold")]
    private sealed class Titled
    {
    }

    [Fact]
    public void The_title_is_readable_through_reflection() =>
        Assert.Equal("Gold", ((DebugAttributeTitle)Attribute.GetCustomAttribute(typeof(Titled), typeof(DebugAttributeTitle))!).Title);
}
