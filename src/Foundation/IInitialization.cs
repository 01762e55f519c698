namespace F;

/// <summary>An object that a pool sets up when handing it out and tidies when taking it back.</summary>
public interface IInitialization
{
    /// <summary>Called when the object leaves a pool.</summary>
    void Initialization();

    /// <summary>Called when the object goes back to a pool.</summary>
    void Release();
}
