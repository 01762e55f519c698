/*
 * Turns the flags left over after the boot options are split off into an immutable record that the
 * main program reads. Parse walks the arguments once, copying the record with one property changed
 * per flag, and small parsers check numbers and the screenshot path. Bad input surfaces as
 * FormatException, which the caller prints with the usage text before exiting with code 2.
 */
using System.Globalization;

namespace Desktop;

/// <summary>Command-line flags of the desktop program.</summary>
public sealed record Options
{
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDir { get; init; }

    public double? FixedDelta { get; init; }

    public string? ScenePath { get; init; }

    public bool Help { get; init; }

    public const string Usage =
        "usage: Desktop [--frames N] [--screenshot PATH.png] [--data DIR] [--fixed-delta SECONDS] [--scene FILE.json]";

    /// <summary>Parses the flags; a bad flag raises <see cref="FormatException"/> with a one-line message.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Advances the loop's own index, so the loop's next step lands past the value. A
            // following "--" word counts as a missing value: "--data --help" fails instead of
            // naming a folder "--help".
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{flag} needs a value");
                return args[++i];
            }
            // A repeated flag overwrites the earlier value, so the last one wins.
            o = flag switch
            {
                "--frames" => o with { Frames = ParseFrames(Value()) },
                "--screenshot" => o with { Screenshot = ParseScreenshot(Value()) },
                "--data" => o with { DataDir = Value() },
                "--fixed-delta" => o with { FixedDelta = ParseDelta(Value()) },
                "--scene" => o with { ScenePath = Value() },
                "--help" or "-h" => o with { Help = true },
                _ => throw new FormatException($"unknown flag \"{flag}\""),
            };
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does a number too
    /// big for an int.
    /// </summary>
    static int ParseFrames(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new FormatException($"--frames wants a whole number of at least 1, not \"{s}\"");

    /// <summary>
    /// Zero is refused and 1 accepted; the invariant culture keeps "0.016" readable on systems with
    /// a decimal comma.
    /// </summary>
    static double ParseDelta(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d > 0 && d <= 1
            ? d
            : throw new FormatException($"--fixed-delta wants seconds between 0 and 1, not \"{s}\"");

    static string ParseScreenshot(string s) =>
        s.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? s
            : throw new FormatException($"--screenshot writes PNG files: give a path ending in .png, not \"{s}\"");
}
