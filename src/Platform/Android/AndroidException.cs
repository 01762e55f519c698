namespace Platform.Android;

/// <summary>
/// An error raised by the Android side or by the bridge while reaching it: an unknown class,
/// method or field, a wrong argument or result type, or an exception thrown by Android code.
/// The message reads like the Java error a device would report.
/// </summary>
public sealed class AndroidException : Exception
{
    public AndroidException(string message)
        : base(message)
    {
    }

    public AndroidException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public AndroidException()
    {
    }
}
