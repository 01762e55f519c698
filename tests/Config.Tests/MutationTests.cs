/*
 * Feeds valid and damaged table files to the generated table constructors and checks how loading
 * ends. TableCatalog supplies the tables and builds a valid file for each. Mutate damages a copy,
 * TryLoad loads it under time and allocation limits, and Exercise translates and prints whatever
 * did load. The random seeds are fixed, so the sequence of files repeats from run to run, though
 * the time budget decides how far it gets.
 */
using System.Collections;
using System.Diagnostics;
using cfg;

namespace Config.Tests;

/// <summary>
/// Truncated, bit-flipped and random files fed to every table: the only errors are the
/// format error and the documented argument errors (duplicate key, negative count), never
/// a hang, a crash or an allocation far beyond the file's size.
/// </summary>
public class MutationTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(3);

    [Fact]
    public void CorruptFilesFailCleanly()
    {
        var random = new Random(20261227);
        var tables = TableCatalog.All;
        Assert.NotEmpty(tables);
        var clock = Stopwatch.StartNew();
        int runs = 0, loaded = 0;
        // Both conditions must be met before the loop ends: three seconds have passed and each
        // table has had at least 20 files.
        while (clock.Elapsed < Budget || runs < tables.Count * 20)
        {
            var entry = tables[runs % tables.Count];
            byte[] valid = TableCatalog.RandomFile(entry, random);
            byte[] file = Mutate(valid, random);
            runs++;
            if (TryLoad(entry, file, out object? table))
            {
                loaded++;
                Exercise(table!);
            }
        }

        Assert.True(loaded > 0, "no mutated file loaded at all");
    }

    [Fact]
    public void ValidRandomFilesLoadAndPrint()
    {
        var random = new Random(7);
        foreach (var entry in TableCatalog.All)
        {
            for (int i = 0; i < 20; i++)
            {
                byte[] file = TableCatalog.RandomFile(entry, random);
                var buf = new ConfigBuffer(file);
                object table = entry.Load(buf);
                // Nothing may be left over: the table must consume exactly the bytes that the row
                // builders wrote.
                Assert.Equal(0, buf.Remaining);
                Exercise(table);
            }
        }
    }

    private static bool TryLoad(TableCatalog.Entry entry, byte[] file, out object? table)
    {
        table = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        try
        {
            table = entry.Load(new ConfigBuffer(file));
            return true;
        }
        catch (ConfigFormatError)
        {
            return false;
        }
        catch (ArgumentException)
        {
            // Duplicate key, or a negative list count refused as a container size.
            return false;
        }
        finally
        {
            // This also runs when an unexpected exception escapes, so the limits hold for failed
            // loads too. A 100-byte file may allocate 6,400 + 65,536 = 71,936 bytes.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated <= (64L * file.Length) + (64 * 1024), $"{entry}: {allocated} bytes allocated for a {file.Length}-byte file");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{entry}: {clock.Elapsed} for a {file.Length}-byte file");
        }
    }

    private static void Exercise(object table)
    {
        var type = table.GetType();
        type.GetMethod("TranslateText")!.Invoke(table, [(Func<string, string, string>)((key, text) => key + text)]);
        // One-row tables have no DataList and are exercised by the translation call alone.
        if (type.GetProperty("DataList")?.GetValue(table) is IEnumerable rows)
        {
            foreach (var row in rows)
            {
                Assert.NotNull(row.ToString());
            }
        }
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        switch (random.Next(4))
        {
            case 0: // truncated
                // The length runs from 0 to the full length, so the result can be empty or still
                // the whole valid file.
                return valid[..random.Next(valid.Length + 1)];
            case 1: // a few bits flipped
            {
                byte[] copy = (byte[])valid.Clone();
                int flips = random.Next(1, 4);
                for (int i = 0; i < flips && copy.Length > 0; i++)
                {
                    // Flips may hit the same bit twice and cancel out, so the copy can still equal
                    // the valid file.
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return copy;
            }

            case 2: // a byte replaced by a long-form prefix
            {
                byte[] copy = (byte[])valid.Clone();
                if (copy.Length > 0)
                {
                    // The upper bound is exclusive: the new byte lies between 0xE0 and 0xFF.
                    copy[random.Next(copy.Length)] = (byte)random.Next(0xE0, 0x100);
                }

                return copy;
            }

            default: // random bytes
            {
                byte[] noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                return noise;
            }
        }
    }
}
