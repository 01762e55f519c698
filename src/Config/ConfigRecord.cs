namespace cfg;

/// <summary>Base of every configuration record. Records keep object identity for equality.</summary>
public abstract class ConfigRecord
{
    public abstract int GetTypeId();
}
