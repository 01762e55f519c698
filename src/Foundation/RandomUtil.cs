namespace F;

/// <summary>Random helpers.</summary>
public class RandomUtil
{
    /// <summary>Does nothing.</summary>
    public static void RandomNext()
    {
    }

    /// <summary>
    /// <paramref name="length"/> distinct integers summing to <paramref name="targetSum"/>, in the order drawn.
    /// Each of the first <c>length − 1</c> values is drawn uniformly from [minValue, upper) among the values not yet
    /// taken, with upper = remaining − n·(length + minValue) for the n draws still to come; the last value is what
    /// remains of the sum (the final draw avoids values that would make it repeat one already taken). Only the drawn
    /// values are bounded below by <paramref name="minValue"/>.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="length"/> is below 2, or a draw has no value left to take.</exception>
    /// <exception cref="OverflowException">The last value does not fit in an <see cref="int"/>.</exception>
    public static int[] GenerateRandomValues(int targetSum, int minValue, int length) =>
        GenerateRandomValues(targetSum, minValue, length, new Random());

    internal static int[] GenerateRandomValues(int targetSum, int minValue, int length, Random random)
    {
        if (length < 2)
            throw new ArgumentException("长度最小为2");

        var values = new int[length];
        var taken = new HashSet<long>();
        long remaining = targetSum;
        long sum = 0;
        int n = length - 1;
        int count = 0;
        while (n > 0)
        {
            long upper = remaining - (long)n * ((long)length + minValue);
            if (upper < minValue)
            {
                throw new ArgumentException(
                    $"No value is left to draw: the range [{minValue}, {upper}) is empty with {n} values still to draw for sum {targetSum}.");
            }
            // The range [minValue, upper) holds only minValue when upper equals minValue; no value may exceed int.MaxValue.
            long end = Math.Min(Math.Max(upper, (long)minValue + 1), (long)int.MaxValue + 1);
            bool last = n == 1;
            long b = Draw(random, minValue, end, candidate =>
                !taken.Contains(candidate) && !(last && (candidate == remaining - candidate || taken.Contains(remaining - candidate))));
            taken.Add(b);
            values[count++] = (int)b;
            sum += b;
            n--;
            remaining = targetSum - sum;
        }
        values[count] = checked((int)remaining);
        return values;
    }

    /// <summary>A value drawn uniformly from the acceptable ones in [<paramref name="start"/>, <paramref name="end"/>).</summary>
    private static long Draw(Random random, long start, long end, Func<long, bool> acceptable)
    {
        long size = end - start;
        // Few candidates: list the acceptable ones, so an exhausted range is an error instead of an endless redraw.
        // Many candidates: at most a handful are unacceptable, so redrawing ends quickly.
        if (size <= 256)
        {
            var candidates = new List<long>();
            for (long c = start; c < end; c++)
            {
                if (acceptable(c))
                    candidates.Add(c);
            }
            if (candidates.Count == 0)
                throw new ArgumentException($"Every value in [{start}, {end}) is already taken or would repeat one.");
            return candidates[random.Next(candidates.Count)];
        }
        while (true)
        {
            long b = random.NextInt64(start, end);
            if (acceptable(b))
                return b;
        }
    }
}
