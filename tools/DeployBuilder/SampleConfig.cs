using System.Collections.Concurrent;
using ConfigSample;

namespace DeployBuilder;

/// <summary>The sample configuration data set of a repository, made once per process (it takes a moment).</summary>
public static class SampleConfig
{
    static readonly ConcurrentDictionary<string, Lazy<IReadOnlyList<KeyValuePair<string, byte[]>>>> s_sets = new(StringComparer.Ordinal);

    /// <summary>The data files in load order, named as the registry asks for them.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> For(string repositoryRoot) =>
        s_sets.GetOrAdd(Path.GetFullPath(repositoryRoot), root => new(() => Make(root))).Value;

    static IReadOnlyList<KeyValuePair<string, byte[]>> Make(string root)
    {
        ConfigGen.Schema schema;
        try
        {
            schema = SampleSchema.Load(root);
        }
        catch (ConfigGen.SchemaError e)
        {
            throw new InvalidDataException("configuration schema: " + e.Message, e);
        }
        var set = SampleSet.Build(schema);
        return set.Tables.Select(t => KeyValuePair.Create(t.Decl.DataFileName, t.Bytes)).ToArray();
    }
}
