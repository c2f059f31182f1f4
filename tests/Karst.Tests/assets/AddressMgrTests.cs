/*
 * Tests the pool that AddressMgr keeps per address: requests, reuse, give-backs, disposal, failed
 * loads and the timed sweep that ages idle records. xUnit makes a new instance of the class for
 * each test, so each gets its own ShellWorld, whose constructor resets the pool and whose Dispose
 * restores the static asset times that some tests change. The clock is manual and stands still
 * until a test steps the host, directly or through Until and Sweeps. The usual path is to get a
 * finished record from Loaded, give it back with ResetAddressGobj, and then check its state, its
 * object or the Idle list.
 */
using System.Numerics;
using Karst.Engine;
using static Karst.Tests.Assets.ShellWorld;

namespace Karst.Tests.Assets;

/// <summary>The instance pool on a headless host: frames of 250 ms, a sweep every fourth frame.</summary>
public sealed class AddressMgrTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Steps frames until the object has arrived, so the caller gets a record that is past loading.
    /// Two calls in a row give two separate records, because the first is still in use and only
    /// idle records are reused.
    /// </summary>
    private AddressGObj Loaded(string address = Monster, bool permanent = false)
    {
        var record = AddressMgr.InstantiateAsync(address, _ => { }, permanent);
        world.Until(() => record.gameObject is not null);
        return record;
    }

    /// <summary>
    /// Records stand in the order they were given back, so the last entry is the one the next
    /// request takes.
    /// </summary>
    private List<AddressGObj> Idle(string address = Monster) => AddressMgr.Instance.m_AllAddress[address].IdleObjs;

    [Fact]
    public void A_new_asynchronous_request_loads_then_calls_back_with_the_object_where_the_template_puts_it()
    {
        var calls = new List<(SceneObject Obj, AddressGObj.AssetState State)>();
        // Declared ahead of the request because the callback reads it. That works only because a
        // new request calls back in a later frame, after the assignment; a call from inside
        // InstantiateAsync would find null here.
        AddressGObj? record = null;
        record = AddressMgr.InstantiateAsync(Monster, o => calls.Add((o, record!.m_AssetState)));
        Assert.Equal((AddressGObj.AssetState.Loading, null), (record.m_AssetState, record.gameObject));
        Assert.True(record.GetProgress() < 1);

        world.Until(() => calls.Count > 0);
        Assert.Single(calls);
        Assert.Same(record.gameObject, calls[0].Obj);
        // The record turns Active only after the callback has returned, so code in a callback
        // still sees Loading.
        Assert.Equal(AddressGObj.AssetState.Loading, calls[0].State);
        Assert.Equal((AddressGObj.AssetState.Active, 1f), (record.m_AssetState, record.GetProgress()));
        Assert.Equal(new Vector3(1, 2, 3), record.gameObject!.Transform.Position);
    }

    [Fact]
    public void Reuse_is_last_in_first_out_and_an_asynchronous_reuse_calls_back_before_returning_while_still_Reset()
    {
        var first = Loaded();
        var second = Loaded();
        AddressMgr.ResetAddressGobj(first);
        AddressMgr.ResetAddressGobj(second);
        Assert.Equal(Park, second.gameObject!.Transform.Position);
        // A parked object is out of sight by its position alone; it stays active.
        Assert.True(second.gameObject.ActiveSelf);

        AddressGObj.AssetState? during = null;
        // The callback runs before InstantiateAsync returns, when reused has no value yet, so it
        // reads the state through second, which is the same record.
        var reused = AddressMgr.InstantiateAsync(Monster, _ => during = second.m_AssetState);
        Assert.Same(second, reused);
        Assert.Equal(AddressGObj.AssetState.Reset, during);
        Assert.Equal(AddressGObj.AssetState.Active, reused.m_AssetState);
        Assert.Same(first, AddressMgr.Instantiate(Monster));
        Assert.Empty(Idle());
    }

    [Fact]
    public void A_synchronous_request_makes_a_parked_object_and_its_reuse_runs_no_callback_and_leaves_it_parked()
    {
        var record = AddressMgr.Instantiate(Crate);
        Assert.Equal(AddressGObj.AssetState.Active, record.m_AssetState);
        Assert.Equal(Park, record.gameObject!.Transform.Position);

        // Moved away first, so that finding it at Park afterwards proves that it was parked again
        // and did not just stay where it was made.
        record.gameObject.Transform.Position = Vector3.One;
        AddressMgr.ResetAddressGobj(record);
        var again = AddressMgr.Instantiate(Crate);
        Assert.Same(record, again);
        Assert.Equal((AddressGObj.AssetState.Active, Park), (again.m_AssetState, again.gameObject!.Transform.Position));
    }

    [Fact]
    public void A_record_given_back_while_loading_gets_its_object_parked_and_its_first_callback_never_runs()
    {
        var calls = 0;
        var record = AddressMgr.InstantiateAsync(Monster, _ => calls++);
        // Giving the record back does not cancel the load: the object still arrives, but goes to
        // Park and the callback is dropped.
        AddressMgr.ResetAddressGobj(record);
        Assert.Equal(AddressGObj.AssetState.Reset, record.m_AssetState);
        world.Until(() => record.gameObject is not null);
        Assert.Equal((0, Park), (calls, record.gameObject!.Transform.Position));

        // The next request gets the late object at once through its own callback, while the count
        // of the first callback stays at 0.
        SceneObject? handed = null;
        Assert.Same(record, AddressMgr.InstantiateAsync(Monster, o => handed = o));
        Assert.Same(record.gameObject, handed);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reusing_an_idle_record_whose_object_was_destroyed_makes_a_new_object(bool asynchronous)
    {
        var record = Loaded();
        AddressMgr.ResetAddressGobj(record);
        // Destroyed behind the pool's back: the idle record stays listed and is still the one
        // reused, but it has to make its object anew. The step lets the destruction take effect
        // before the reuse.
        EngineObject.Destroy(record.gameObject!);
        world.Host.Step();

        SceneObject? called = null;
        var reused = asynchronous ? AddressMgr.InstantiateAsync(Monster, o => called = o) : AddressMgr.Instantiate(Monster);

        Assert.Same(record, reused);
        Assert.Equal(AddressGObj.AssetState.Active, reused.m_AssetState);
        Assert.NotNull(reused.gameObject);
        // Placed as a new request of its kind places it.
        Assert.Equal(asynchronous ? new Vector3(1, 2, 3) : Park, reused.gameObject.Transform.Position);
        Assert.Same(asynchronous ? reused.gameObject : null, called);
    }

    [Fact]
    public void A_synchronous_request_for_a_record_still_loading_finishes_the_load_and_gets_its_object()
    {
        var record = AddressMgr.InstantiateAsync(Monster, _ => { });
        AddressMgr.ResetAddressGobj(record);
        var now = AddressMgr.Instantiate(Monster);
        Assert.Same(record, now);
        Assert.Equal((AddressGObj.AssetState.Active, Park), (now.m_AssetState, now.gameObject?.Transform.Position));
        // The synchronous request completes the load already begun, so the template is held once
        // and not a second time for the same record.
        Assert.Equal(1, now.m_AssetRequest!.UseCount);
    }

    [Fact]
    public void Giving_a_record_back_twice_logs_the_error_once_and_keeps_one_copy()
    {
        var record = Loaded();
        AddressMgr.ResetAddressGobj(record);
        AddressMgr.ResetAddressGobj(record);
        Assert.Single(Idle());
        Assert.Single(world.Log.Errors, e => e == AddressGObjs.DuplicateReset);
    }

    [Fact]
    public void Disposing_a_record_in_use_destroys_its_object_and_gives_the_template_up()
    {
        // Holds a second use of the same template, so that disposing the other record must bring
        // the count from 2 to exactly 1.
        var kept = Loaded();
        var record = Loaded();
        // Kept in a local because the record's own reference is null after the disposal, and the
        // object must still be checked.
        var obj = record.gameObject!;
        var request = record.m_AssetRequest!;
        Assert.Equal(2, request.UseCount);

        AddressMgr.DisposeAddressGObj(record);
        world.Host.Step();
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Equal((AddressGObj.AssetState.Dispose, null, 1), (record.m_AssetState, record.gameObject, request.UseCount));
        Assert.Empty(Idle());

        // Given back after it was disposed, it is refused rather than handed out without an object.
        AddressMgr.ResetAddressGobj(record);
        Assert.Empty(Idle());
        Assert.Contains(world.Log.Errors, e => e.Contains("disposed", StringComparison.Ordinal));
        Assert.NotNull(kept.gameObject);
    }

    /// <summary>
    /// The retain time is in minutes and the timer in milliseconds: 3 minutes are 180 000 ms, and
    /// each sweep adds 1000. After 179 sweeps the timer is at 179 000, and the 180th reaches the
    /// limit. That sweep only marks the record, which stays in the idle list until the next one
    /// destroys it.
    /// </summary>
    [Fact]
    public void With_the_default_times_an_idle_record_turns_Dispose_in_the_180th_sweep_and_goes_in_the_181st()
    {
        var record = Loaded();
        var obj = record.gameObject!;
        AddressMgr.ResetAddressGobj(record);
        world.Sweeps(179);
        Assert.Equal((AddressGObj.AssetState.Reset, 179_000f), (record.m_AssetState, record.timer));
        world.Sweeps(1);
        Assert.Equal(AddressGObj.AssetState.Dispose, record.m_AssetState);
        Assert.Single(Idle());
        world.Sweeps(1);
        Assert.Empty(Idle());
        Assert.False(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void Two_records_due_in_the_same_sweep_are_destroyed_in_two_successive_sweeps()
    {
        AssetTime.SetAssetRetainTime(0.03f); // 1800 ms: due in the second sweep
        var (a, b) = (Loaded(), Loaded());
        AddressMgr.ResetAddressGobj(a);
        AddressMgr.ResetAddressGobj(b);
        world.Sweeps(2);
        Assert.Equal((AddressGObj.AssetState.Dispose, AddressGObj.AssetState.Dispose), (a.m_AssetState, b.m_AssetState));
        world.Sweeps(1);
        // At most one marked record of an address goes per sweep, and b, given back last, goes
        // before a.
        Assert.Equal([a], Idle());
        world.Sweeps(1);
        Assert.Empty(Idle());
    }

    [Fact]
    public void A_permanent_idle_record_stops_the_ageing_of_the_records_given_back_before_it_until_it_is_reused()
    {
        AssetTime.SetAssetRetainTime(0.03f); // 1800 ms: due in the second sweep
        var older = Loaded();
        var permanent = Loaded(permanent: true);
        var newer = Loaded();
        foreach (var r in new[] { older, permanent, newer })
        {
            AddressMgr.ResetAddressGobj(r);
        }
        world.Sweeps(5);
        // Only newer, given back after the permanent record, has aged: marked in sweep 2 and
        // destroyed in sweep 3. The permanent record and the one before it still have timers at 0,
        // as if the sweep runs from the end of the list and halts there.
        Assert.Equal([older, permanent], Idle());
        Assert.Equal((0f, 0f), (older.timer, permanent.timer));

        // The permanent record is now last in the list, so this request takes it out, and older
        // starts to age from 0.
        Assert.Same(permanent, AddressMgr.Instantiate(Monster));
        world.Sweeps(2);
        Assert.Equal(AddressGObj.AssetState.Dispose, older.m_AssetState);
    }

    [Fact]
    public void A_new_update_time_changes_the_ageing_step_at_once_while_the_sweep_keeps_its_interval()
    {
        var record = Loaded();
        AddressMgr.ResetAddressGobj(record);
        world.Sweeps(2);
        Assert.Equal(2000f, record.timer);
        // Sweeps computes its frames from this update time, so after this line it would step 5 s
        // per sweep. The test therefore steps 2 s directly: two sweeps of 5000 ms on top of 2000
        // give 12 000.
        AssetTime.SetAssetUpdateTime(5000);
        // Still every 1000 ms of game time, now 5000 ms older each time.
        world.Host.StepSeconds(2);
        Assert.Equal(12_000f, record.timer);
    }

    [Fact]
    public void Clearing_the_pool_destroys_idle_records_only()
    {
        var (idle, used) = (Loaded(), Loaded());
        AddressMgr.ResetAddressGobj(idle);
        AddressMgr.Instance.ClearAssets();
        world.Host.Step();
        Assert.Equal((AddressGObj.AssetState.Dispose, AddressGObj.AssetState.Active), (idle.m_AssetState, used.m_AssetState));
        Assert.NotNull(used.gameObject);
        Assert.Empty(Idle());
    }

    /// <summary>
    /// Empty content stands for a file that is not there; the other case has JSON that breaks off
    /// in the middle.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotUpdateResources/Prefab/Nowhere.template.json", "")]
    [InlineData("Assets/HotUpdateResources/Prefab/Broken.template.json", "{ \"objects\": [ { \"name\": 5 ")]
    public void An_address_that_cannot_be_loaded_is_logged_with_the_address_and_breaks_nothing_else(string address, string content)
    {
        if (content.Length > 0)
        {
            world.Template(address, "x", "[0,0,0]");
            // Replaces the valid template just written, in the temporary folder that ShellWorld
            // set as the project folder.
            File.WriteAllText(Path.Combine(BundleManagerFolder(), address), content);
        }
        var calls = 0;
        var failing = AddressMgr.InstantiateAsync(address, _ => calls++);
        var fine = AddressMgr.InstantiateAsync(Monster, _ => { });
        // A fixed number of frames, since the failed load changes nothing on its record that Until
        // could wait for.
        world.Host.Step(3);
        Assert.Equal((0, AddressGObj.AssetState.Loading, null), (calls, failing.m_AssetState, failing.gameObject));
        Assert.NotNull(fine.gameObject);
        Assert.Contains(world.Log.Errors, e => e.StartsWith(address + " \r\n ", StringComparison.Ordinal));

        // The suffix makes a new address with no file in either case. Unlike the asynchronous
        // request, which stays Loading, the synchronous one returns an Active record without an
        // object, so callers must check gameObject.
        var now = AddressMgr.Instantiate(address + ".sync");
        Assert.Equal((AddressGObj.AssetState.Active, null), (now.m_AssetState, now.gameObject));
        Assert.Contains(world.Log.Errors, e => e.StartsWith(address + ".sync \r\n ", StringComparison.Ordinal));
    }

    private static string BundleManagerFolder() => Karst.Bundles.BundleManager.Instance.ProjectFolder;
}
