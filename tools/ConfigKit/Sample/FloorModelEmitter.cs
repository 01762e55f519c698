using System.Text;
using ConfigGen;

namespace ConfigSample;

/// <summary>
/// Writes the benchmark's floor: every record, table and the registry exactly as the table generator writes them,
/// in the namespace <c>floor</c> and built from <c>DecodedValues</c> (values decoded beforehand) instead of a
/// data file. Building it allocates the same rows, strings, lists and maps as the registry, without decoding.
/// </summary>
public static class FloorModelEmitter
{
    public static CodeTarget Target { get; } = new("floor", "global::Bench.Config.DecodedValues", TextForm: false);

    public static string Emit(Schema schema)
    {
        var sb = new StringBuilder();
        sb.Append(CodeEmitter.GeneratedHeader("tools/ConfigSample --floor-models from the schema files. Do not edit: regenerate."));
        foreach (var file in schema.Files.Where(f => !f.IsFixture).OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            sb.Append(CodeEmitter.Body(file, Target));
        }

        sb.Append(RegistryEmitter.Body(schema, Target));
        return sb.ToString();
    }
}
