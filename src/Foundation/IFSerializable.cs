namespace F;

/// <summary>An object that writes its own fields to a <see cref="Serializable"/> and reads them back in the same order.</summary>
/// <remarks>The serializer adds nothing around the object: no type tag, length or presence flag.</remarks>
public interface IFSerializable
{
    void Serialization(Serializable serializable);

    void Deserialization(Serializable serializable);
}

/// <summary>
/// An object stored as keyed records: its <see cref="Serialization"/> writes a 4-byte integer and then one record per
/// member (<see cref="Serializable.BeginPush"/> ... <see cref="Serializable.EndPush"/>), and
/// <see cref="Serializable.DeserializationKeyValue"/> calls <see cref="Deserialization"/> once per record.
/// </summary>
public interface IFSerializableKey
{
    void Serialization(Serializable serializable);

    void Deserialization(Serializable serializable, string key);
}
