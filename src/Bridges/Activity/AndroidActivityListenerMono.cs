using Platform;
using Platform.Android;

/// <summary>
/// Hands the host activity a lifecycle listener whose callbacks do nothing. The registration happens
/// when the behaviour first runs (its first frame); every instance registers a listener of its own.
/// </summary>
public class AndroidActivityListenerMono : Behaviour
{
    protected override void Start()
    {
        using (var player = new AndroidClass(AndroidPlayer.ClassName))
        using (var activity = player.GetStatic<AndroidObject>("currentActivity"))
            activity.Call("setVelarListener", new AndroidActivityListener());
        GameConsole.Log("AndroidActivityListenerMono Awake");
    }

    /// <summary>The activity's lifecycle listener (<c>com.velar.mirto.IVelarListener</c>); called on an Android thread, it does nothing.</summary>
    public class AndroidActivityListener : AndroidProxy
    {
        public AndroidActivityListener()
            : base("com.velar.mirto.IVelarListener")
        {
        }

        public void onDestroy()
        {
        }

        public void onStop()
        {
        }

        public void onStart()
        {
        }

        public void onPause()
        {
        }

        public void onResume()
        {
        }

        public void onLowMemory()
        {
        }

        public void onTrimMemory(int level)
        {
        }

        public void onWindowFocusChanged(bool hasFocus)
        {
        }
    }
}
