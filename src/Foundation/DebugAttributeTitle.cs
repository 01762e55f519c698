namespace F;

/// <summary>A title for debug displays; it only carries the text for whatever tool reads it.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false, Inherited = true)]
public class DebugAttributeTitle : Attribute
{
    public string Title;

    public DebugAttributeTitle(string title)
    {
        Title = title;
    }
}
