using Platform.Android;

/// <summary>
/// The Android step counter: drives the app's <c>com.velar.pedometer.Pedometer</c> and receives its
/// updates as the <c>com.velar.pedometer.PedometerDelegate</c> it was given.
/// </summary>
public class PedometerAndroid : AndroidProxy, IPedometer
{
    StepCallback? stepCallback;
    readonly AndroidObject pedometer;
    readonly AndroidObject currentActivity;

    public PedometerAndroid()
        : base("com.velar.pedometer.PedometerDelegate")
    {
        using (var player = new AndroidClass(AndroidPlayer.ClassName))
            currentActivity = player.GetStatic<AndroidObject>("currentActivity");
        pedometer = new AndroidObject("com.velar.pedometer.Pedometer", this, currentActivity);
    }

    event StepCallback IPedometer.OnStep
    {
        add
        {
            if (stepCallback is null)
                pedometer.Call("initialize");
            stepCallback += value;
        }
        remove
        {
            stepCallback -= value;
            if (stepCallback is null)
                pedometer.Call("release");
        }
    }

    bool IPedometer.IsSupported => pedometer.Call<bool>("isSupported");

    /// <summary>Called by the Android side on its own thread: the update is queued to the main loop.</summary>
    public void onStep(int steps, double distance, int totalSteps)
    {
        VuvudirorUtility.Dispatch(() => stepCallback?.Invoke(steps, distance, totalSteps));
    }
}
