namespace F;

/// <summary>
/// The one reset of the foundation library's process-wide state: the type factory's registered
/// modules and its name cache, and the two public vector fields. A new static field is reset here.
/// </summary>
internal static class ProcessState
{
    internal static void Reset()
    {
        InstanceT.Reset();
        Ve2.Zero = new(0, 0);
        Ve2.Forward = new(0, 0);
    }
}
