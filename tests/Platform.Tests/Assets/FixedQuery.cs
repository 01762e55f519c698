using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>Answers the packaged-file query from a fixed set and counts the questions.</summary>
public sealed class FixedQuery(params string[] packaged) : IBuiltinQueryServices
{
    public readonly List<string> Asked = [];

    /// <summary>Called with every question, on the asking thread.</summary>
    public Action<string>? OnAsk { get; init; }

    public bool QueryStreamingAssets(string fileName)
    {
        OnAsk?.Invoke(fileName);
        lock (Asked)
            Asked.Add(fileName);
        return packaged.Contains(fileName);
    }
}
