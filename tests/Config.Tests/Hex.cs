/*
 * Parses space-separated two-digit hex into a byte array or a new ConfigBuffer, so that tests can
 * spell out file contents.
 */
using System.Globalization;

namespace Config.Tests;

internal static class Hex
{
    /// <summary>"01 05 81 2C" to its bytes.</summary>
    public static byte[] Bytes(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(b => byte.Parse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            .ToArray();

    public static cfg.ConfigBuffer Buffer(string hex) => new(Bytes(hex));
}
