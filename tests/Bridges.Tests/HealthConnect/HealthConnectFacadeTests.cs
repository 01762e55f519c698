/*
 * Checks what disposing the HealthConnect facade does to the implementation behind it. The test
 * swaps in a recorder that counts subscribers and notes calls, disposes the facade with and
 * without kept delegates, and restores the static state afterwards. That state is shared by the
 * process, so the class runs in the BridgeState collection.
 */
using Platform;

namespace Bridges.Tests.HealthConnects;

[Collection(BridgeState.Name)]
public sealed class HealthConnectFacadeTests
{
    /// <summary>
    /// Keeps the delegates in its own fields so that subscribers can be counted, which an event
    /// does not allow from outside.
    /// </summary>
    sealed class Recorder : IHealthConnect
    {
        public readonly List<string> Calls = [];
        HealthConnectStep? _steps;
        HealthConnectPermission? _permission;

        /// <summary>
        /// A delegate without subscribers is null, hence the fallback to 0.
        /// </summary>
        public int StepSubscribers => _steps?.GetInvocationList().Length ?? 0;

        public int PermissionSubscribers => _permission?.GetInvocationList().Length ?? 0;

        public event HealthConnectStep OnHealthConnectRead { add => _steps += value; remove => _steps -= value; }

        public event HealthConnectPermission OnHealthConnectPermission { add => _permission += value; remove => _permission -= value; }

        public void Init() => Calls.Add("Init");

        public void Dispose() => Calls.Add("Dispose");

        public bool IsSupport() => true;

        public bool IsAvailable(string packageName) => true;

        public int GetOrCreate() => 0;

        public void CheckWithCreatePermissionsPage() { }

        public void ReadSteps() { }

        public void ReadAggregateSteps() { }

        public void PermissionsGranted() { }

        public void EnterHealthConnectActivitySetting() { }
    }

    [Fact]
    public void Dispose_removes_the_kept_subscribers_then_disposes_the_implementation()
    {
        // Read for its side effect: it installs the simulated Android side before the facade's
        // implementation is first touched.
        _ = BridgeState.Android;
        Assert.IsType<HealthConnectAndroid>(HealthConnect.Implementation);
        var saved = HealthConnect.Implementation;
        var recorder = new Recorder();
        HealthConnect.UseImplementation(recorder);
        try
        {
            // Neither static delegate has been set by this test yet; the implementation is still
            // disposed.
            new HealthConnect().Dispose();
            Assert.Equal(["Dispose"], recorder.Calls);

            HealthConnect.HealthConnectStep = (_, _) => { };
            HealthConnect.HealthConnectPermission = _ => { };
            HealthConnectStep other = (_, _) => { };
            recorder.OnHealthConnectRead += HealthConnect.HealthConnectStep;
            recorder.OnHealthConnectRead += other;
            recorder.OnHealthConnectPermission += HealthConnect.HealthConnectPermission;
            new HealthConnect().Dispose();

            // Two were added and one is left: the facade takes away its own kept delegate and
            // leaves "other" subscribed.
            Assert.Equal(1, recorder.StepSubscribers);
            Assert.Equal(0, recorder.PermissionSubscribers);
            Assert.Equal(["Dispose", "Dispose"], recorder.Calls);
        }
        finally
        {
            // Static fields outlive the test, so they are cleared and the saved implementation put
            // back even after a failed assertion.
            HealthConnect.HealthConnectStep = null;
            HealthConnect.HealthConnectPermission = null;
            HealthConnect.UseImplementation(saved);
        }
    }
}
