namespace Platform.Android;

/// <summary>The engine's Android player class, whose static field "currentActivity" is the host activity.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "com.engine.player.PlayerActivity";
}
