/*
 * Serialises each table of a SampleSet to its own UTF-8 JSON document, in memory. Build opens one
 * writer per table and passes it down. WriteRecord writes the property names, and WriteValue
 * writes the values, calling WriteRecord again for nested records and itself for list elements.
 * Property names and document keys must match what JsonModelEmitter generates, because its
 * JsonTables asks the loader for the same data file names.
 */
using System.Numerics;
using System.Text.Json;
using ConfigGen;

namespace ConfigSample;

/// <summary>
/// The sample set as JSON, one document per data file: an array of rows, each an object with one property per
/// field (a localised text as <c>X_l10n_key</c> and <c>X</c>, enumerations as numbers, vectors as objects).
/// </summary>
public static class SampleJson
{
    public static Dictionary<string, byte[]> Build(SampleSet set)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var table in set.Tables)
        {
            using var stream = new MemoryStream();
            // The inner block disposes the writer before ToArray runs. Utf8JsonWriter buffers its
            // output, so reading the stream earlier would lose the end of the document.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartArray();
                foreach (var row in table.Rows)
                {
                    WriteRecord(w, row);
                }

                w.WriteEndArray();
            }

            files[table.Decl.DataFileName] = stream.ToArray();
        }

        return files;
    }

    private static void WriteRecord(Utf8JsonWriter w, RecordValue record)
    {
        w.WriteStartObject();
        for (int i = 0; i < record.Fields.Length; i++)
        {
            var field = record.Decl.Fields[i];
            // A text is split here because it needs two property names, which WriteValue cannot
            // supply. A null text fails the pattern and becomes a single null property.
            if (field.Type.Kind == Kind.Text && record.Fields[i] is TextValue text)
            {
                w.WriteString(field.Name + "_l10n_key", text.Key);
                w.WriteString(field.Name, text.Text);
                continue;
            }

            w.WritePropertyName(field.Name);
            WriteValue(w, field.Type, record.Fields[i]);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Dispatches on the runtime type of the boxed value, so enumerations arrive as int and are
    /// written as numbers. The declared type only supplies the element type of lists and the error
    /// message.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, FieldType type, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int n: w.WriteNumberValue(n); break;
            case long n: w.WriteNumberValue(n); break;
            case float x: w.WriteNumberValue(x); break;
            case double x: w.WriteNumberValue(x); break;
            case string s: w.WriteStringValue(s); break;
            case Vector2 v:
                w.WriteStartObject();
                w.WriteNumber("X", v.X);
                w.WriteNumber("Y", v.Y);
                w.WriteEndObject();
                break;
            case Vector3 v:
                w.WriteStartObject();
                w.WriteNumber("X", v.X);
                w.WriteNumber("Y", v.Y);
                w.WriteNumber("Z", v.Z);
                w.WriteEndObject();
                break;
            case RecordValue r: WriteRecord(w, r); break;
            // Lists and arrays share this form; an empty one gives [].
            case List<object> list:
                w.WriteStartArray();
                foreach (var e in list)
                {
                    WriteValue(w, type.Element!, e);
                }

                w.WriteEndArray();
                break;
            default:
                throw new InvalidOperationException($"no JSON form for {value.GetType()} ({type.Kind})");
        }
    }
}
