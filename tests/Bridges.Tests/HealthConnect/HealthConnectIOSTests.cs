/*
 * Checks that HealthConnectIOS passes a plugin's answers to its subscribers on the main loop. The
 * test puts a fake plugin into HealthConnectIOSBridge.Plugin, selects the iOS implementation and
 * lets another thread invoke the callbacks the fake was given. The events must wait until Frame
 * runs. Plugin and implementation are static state, so the finally block puts them back for the
 * tests that follow.
 */
using Platform;

namespace Bridges.Tests.HealthConnects;

public sealed class HealthConnectIOSTests : BridgeTest
{
    sealed class NativeHealth : IHealthConnectPlugin
    {
        public HealthConnectStep? Steps;
        public HealthConnectPermission? Permission;
        public readonly List<string> Calls = [];

        public void SetStepsResultCallback(HealthConnectStep? callback) => Steps = callback;

        public void SetPermissionResultCallback(HealthConnectPermission? callback) => Permission = callback;

        public bool IsSupport() => true;

        public bool IsAvailable(string packageName) => packageName == "health";

        public int GetOrCreate() => 5;

        public void CheckWithCreatePermissionsPage() => Calls.Add("page");

        public void ReadSteps() => Calls.Add("read");

        public void ReadAggregateSteps() => Calls.Add("aggregate");

        public void PermissionsGranted() => Calls.Add("granted");

        public void EnterHealthConnectActivitySetting() => Calls.Add("settings");
    }

    [Fact]
    public void Native_answers_from_a_foreign_thread_are_queued_to_the_main_loop()
    {
        var native = new NativeHealth();
        var saved = HealthConnect.Implementation;
        IHealthConnect ios = new HealthConnectIOS();
        // With no plugin in the bridge the queries answer false and 0 instead of throwing. The
        // same calls give true and 5 once the fake is installed.
        Assert.False(ios.IsSupport());
        Assert.Equal(0, ios.GetOrCreate());
        HealthConnectIOSBridge.Plugin = native;
        HealthConnect.UseImplementation(ios);
        var heard = new List<string>();
        using var capture = new ConsoleCapture();
        try
        {
            ios.OnHealthConnectRead += (t, e) => heard.Add($"steps {t} '{e}' {OnMainThread}");
            ios.OnHealthConnectPermission += h => heard.Add($"permission {h} {OnMainThread}");
            ios.Init();
            Assert.True(ios.IsSupport());
            Assert.True(ios.IsAvailable("health"));
            Assert.Equal(5, ios.GetOrCreate());
            ios.ReadSteps();
            ios.ReadAggregateSteps();
            ios.PermissionsGranted();
            ios.CheckWithCreatePermissionsPage();
            ios.EnterHealthConnectActivitySetting();
            Assert.Equal(["read", "aggregate", "granted", "page", "settings"], native.Calls);

            // done is signalled after both callbacks have returned, so an empty list below proves
            // that neither of them ran a handler directly on the foreign thread.
            WaitFor(done => new Thread(() =>
            {
                native.Steps!(321, "");
                native.Permission!(true);
                done();
            }).Start());
            Assert.Empty(heard);
            Frame();
            Assert.Equal(["steps 321 '' True", "permission True True"], heard);
            Assert.Equal(["OnHealthConnectRead totalSteps 321 errMsg ", "OnPermissionResultCallback isHas True"], capture.Texts(ConsoleLevel.Message));

            ios.Dispose();
            Assert.Null(native.Steps);
            Assert.Null(native.Permission);
        }
        finally
        {
            HealthConnectIOSBridge.Plugin = null;
            HealthConnect.UseImplementation(saved);
        }
        // The test does not remove its handlers itself, so a count that stays at 2 shows that a
        // read arriving after Dispose reaches neither of them.
        HealthConnectIOS.OnHealthConnectRead(1, "late");
        Frame();
        Assert.Equal(2, heard.Count);
    }
}
