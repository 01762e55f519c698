/*
 * Checks the simulated health service that the game reaches through the static methods of one
 * manager class. The constructor fixes the store's clock and registers two callback proxies; tests
 * then set up the store, call the manager and compare what the proxies got. Step and permission
 * answers come later on the Android thread, so WhenIdle has to be awaited before answers are read
 * or store settings changed. Device questions return their values directly.
 */
using Platform.Android;

namespace Platform.Tests.Android;

[Collection(PlatformState.Name)]
public sealed class SimulatedHealthConnectTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the simulation is in place when the
    /// manager handle is created.
    /// </summary>
    readonly SimulatedAndroid _android = SimulatedAndroid.Install();
    readonly AndroidClass _manager;
    readonly Answers _steps = new("com.mirto.healthconnect.StepsResultCallback");
    readonly Answers _permission = new("com.mirto.healthconnect.PermissionResultCallback");
    static readonly DateTimeOffset Noon = new(2026, 12, 27, 12, 0, 0, TimeSpan.FromHours(2));

    public SimulatedHealthConnectTests()
    {
        // A fixed clock keeps "today" independent of when and where the tests run.
        _android.HealthStore.Clock = () => Noon;
        _manager = new AndroidClass("com.velar.mirto.HealthConnectManager");
        _manager.CallStatic("SetStepsResultCallback", _steps);
        _manager.CallStatic("SetPermissionResultCallback", _permission);
    }

    public void Dispose()
    {
        _manager.Dispose();
        _android.Dispose();
    }

    /// <summary>
    /// One class serves both callback interfaces. The two onResult overloads differ only in
    /// argument type, and the word at the start of each entry shows which one the bridge chose.
    /// </summary>
    sealed class Answers(string iface) : AndroidProxy(iface)
    {
        public readonly List<string> Got = [];

        public void onResult(long totalSteps) => Got.Add($"steps {totalSteps} {Thread.CurrentThread.Name}");

        public void onError(string errMsg) => Got.Add("error " + errMsg);

        public void onResult(bool isHas) => Got.Add($"permission {isHas} {Thread.CurrentThread.Name}");
    }

    [Fact]
    public async Task Reads_answer_today_or_a_range_on_the_Android_thread_once_permitted()
    {
        var store = _android.HealthStore;
        // Today's sum is 1200 at 00:30 plus 34 at 11:00, which is 1234. The 100 belong to
        // yesterday and the 7, at the next midnight, to tomorrow. In UTC the 1200 would fall on
        // the day before, so the day has to be taken at the clock's +2 offset.
        store.AddSteps(100, Noon.AddDays(-1));
        store.AddSteps(1200, Noon.AddHours(-11.5));
        store.AddSteps(34, Noon.AddHours(-1));
        store.AddSteps(7, Noon.AddHours(12));

        // Without permission the call itself does not throw; the refusal arrives through onError.
        _manager.CallStatic("readStepsFromVelarToDay");
        await _android.WhenIdle();
        Assert.Equal(["error SecurityException: permission to read steps is not granted"], _steps.Got);

        store.PermissionGranted = true;
        _manager.CallStatic("readStepsFromVelarToDay");
        _manager.CallStatic("readAggregateStepsFromVelarToDay");
        // Two days back up to noon adds yesterday's steps: 100 + 1200 + 34 = 1334.
        _manager.CallStatic("readStepsFromVelar", Noon.AddDays(-2).ToUnixTimeMilliseconds(), Noon.ToUnixTimeMilliseconds());
        // Start and end are the same instant, so the range is empty and answers 0, although 34
        // steps were recorded at exactly that time.
        _manager.CallStatic("readAggregateStepsFromVelar", Noon.AddHours(-1).ToUnixTimeMilliseconds(), Noon.AddHours(-1).ToUnixTimeMilliseconds());
        await _android.WhenIdle();
        // Set only after the earlier reads have been answered, so that the failure touches just
        // the read that follows.
        store.ReadFailure = "store busy";
        _manager.CallStatic("readStepsFromVelarToDay");
        await _android.WhenIdle();

        Assert.Equal(
            ["steps 1234 Android thread", "steps 1234 Android thread", "steps 1334 Android thread", "steps 0 Android thread", "error store busy"],
            _steps.Got.Skip(1));
    }

    [Fact]
    public async Task Permission_page_asks_the_user_only_while_the_permission_is_missing()
    {
        var store = _android.HealthStore;
        // Stands for a user who refuses. The plain check and the page both answer False.
        store.GrantOnPermissionPage = false;
        _manager.CallStatic("HasAllPermissionsGranted");
        _manager.CallStatic("CheckWithCreatePermissionsPage");
        await _android.WhenIdle();
        store.GrantOnPermissionPage = true;
        _manager.CallStatic("CheckWithCreatePermissionsPage");
        // The permission is granted by now, so this call answers True without opening a page. That
        // makes four answers but only two Permissions entries in OpenedPages.
        _manager.CallStatic("CheckWithCreatePermissionsPage");
        await _android.WhenIdle();
        _manager.CallStatic("GotoHealthConnectActivitySetting");
        _manager.CallStatic("GotoHealthConnectActivityData");

        Assert.Equal(
            ["permission False Android thread", "permission False Android thread", "permission True Android thread", "permission True Android thread"],
            _permission.Got);
        Assert.Equal([HealthPage.Permissions, HealthPage.Permissions, HealthPage.Settings, HealthPage.Data], _android.HealthConnect.OpenedPages);
    }

    [Fact]
    public void Device_answers_come_back_at_once_with_their_types()
    {
        var store = _android.HealthStore;
        Assert.True(_manager.CallStatic<bool>("IsSupport"));
        Assert.True(_manager.CallStatic<bool>("isAvailable", "com.velar.health"));
        Assert.False(_manager.CallStatic<bool>("isAvailable", ""));
        // getOrCreate hands back whatever status number the store holds.
        store.ClientStatus = 2;
        Assert.Equal(2, _manager.CallStatic<int>("getOrCreate"));
        store.Supported = false;
        store.Available = false;
        Assert.False(_manager.CallStatic<bool>("IsSupport"));
        Assert.False(_manager.CallStatic<bool>("isAvailable", "com.velar.health"));
        // The list starts with the two registrations made in the constructor, since the journal
        // covers the simulation's whole life.
        Assert.Equal(
            ["SetStepsResultCallback", "SetPermissionResultCallback", "IsSupport", "isAvailable", "isAvailable", "getOrCreate", "IsSupport", "isAvailable"],
            _android.Journal.Calls.Where(c => c.Kind == AndroidCallKind.CallStatic).Select(c => c.Member));
    }
}
