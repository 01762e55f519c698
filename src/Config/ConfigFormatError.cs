namespace cfg;

/// <summary>Raised when a data file ends before a value it announces, or a one-row table does not hold one row.</summary>
public sealed class ConfigFormatError : Exception
{
    public ConfigFormatError()
    {
    }

    public ConfigFormatError(string message) : base(message)
    {
    }

    public ConfigFormatError(string message, Exception innerException) : base(message, innerException)
    {
    }
}
