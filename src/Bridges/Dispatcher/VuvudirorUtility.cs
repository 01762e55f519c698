using Platform;

/// <summary>
/// The main-thread dispatcher: actions queued from any thread run on the main loop, all of them at
/// each frame's drain, in order. The drain holds the lock throughout; the lock is re-entrant, so an
/// action may queue more, which run in the same drain. An action that raises ends that frame's drain:
/// the error goes to the console and the actions behind it wait for the next frame.
/// It lives on the scene object "Pedometer Event Utility", kept across scene loads; once that object
/// is destroyed, queued actions wait until <see cref="Initialize"/> has created it again.
/// </summary>
public class VuvudirorUtility : Behaviour
{
    public const string ObjectName = "Pedometer Event Utility";

    static readonly Queue<Action> dispatchQueue = new();
    static readonly object dispatchFence = new();
    static bool isInitialized;

    /// <summary>Starts the dispatcher once; does nothing while its scene object exists.</summary>
    public static void Initialize()
    {
        if (isInitialized)
            return;
        isInitialized = true;
        var utility = new GameObject(ObjectName);
        utility.AddComponent<VuvudirorUtility>();
        GameObject.DontDestroyOnLoad(utility);
        Application.RunInBackground = true;
        Permissions.RequestUserPermission("android.permission.ACTIVITY_RECOGNITION");
    }

    /// <summary>Queues <paramref name="action"/> for the main loop; any thread. An absent action is ignored.</summary>
    public static void Dispatch(Action action)
    {
        if (action is null)
            return;
        lock (dispatchFence)
            dispatchQueue.Enqueue(action);
    }

    /// <summary>A dispatcher placed on an object by other means is kept across scene loads as well.</summary>
    protected override void Start() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Update() => Drain();

    protected override void OnDestroy() => isInitialized = false;

    internal static int QueuedCount
    {
        get { lock (dispatchFence) return dispatchQueue.Count; }
    }

    internal static bool IsInitialized => isInitialized;

    /// <summary>Not started, nothing queued (its scene object goes with the scene).</summary>
    internal static void Reset()
    {
        lock (dispatchFence)
        {
            dispatchQueue.Clear();
            isInitialized = false;
        }
    }

    /// <summary>Runs the queue; returns false when an action raised and the drain ended early.</summary>
    internal static bool Drain()
    {
        lock (dispatchFence)
        {
            while (dispatchQueue.Count > 0)
            {
                var action = dispatchQueue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    GameConsole.LogError(e.ToString());
                    return false;
                }
            }
        }
        return true;
    }
}
