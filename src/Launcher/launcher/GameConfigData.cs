/// <summary>A configuration document: section title to key to string value.</summary>
public class GameConfigData
{
    public Dictionary<string, Dictionary<string, string>> GameConfigInfo = new(StringComparer.Ordinal);
}
