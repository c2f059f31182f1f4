/*
 * Tests EffectManager from PlayEffect to the end of an effect, either by its own lifetime or by
 * StopEffect, together with the ids, callbacks and pooled objects involved. The constructor builds
 * the scene roots and writes three templates: Spark ends after 700 ms, Smoke loops, and Nothing
 * has no particle systems. Play starts one of them without a parent, and the tests then step
 * frames of 50 ms and read the manager's active, idle and freed-id collections. The frame counts
 * matter: an object arrives in the first frame and its effect is first updated in the second.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Rendering;
using static Karst.Tests.Assets.ShellWorld;

namespace Karst.Tests.Assets;

/// <summary>Effects on frames of 50 ms (the timer service hands the effect update 50 ms each frame).</summary>
public sealed class EffectManagerTests : IDisposable
{
    private readonly ShellWorld world = new(frameSeconds: 0.05);

    public EffectManagerTests()
    {
        // The tests parent effects to MainScript and to the effect roots under the cameras, so the
        // scene roots must be there before an effect is played.
        world.SceneRoots();
        // Lifetime 700 ms: the longest of delay + lifetime over the two systems.
        world.Effect("Spark", (false, 0.2f, 0.5f), (false, 0f, 0.3f));
        // One looping system of the two is enough to make the whole effect loop.
        world.Effect("Smoke", (false, 0f, 1f), (true, 0f, 1f));
        world.Effect("Nothing");
    }

    public void Dispose() => world.Dispose();

    private static EffectManager Manager => EffectManager.Instance;

    /// <summary>
    /// The cast picks the overload that takes a parent Transform; null leaves the effect without a
    /// parent.
    /// </summary>
    private static int Play(string name, EffectManager.PlayOverCB? done = null, bool loop = false) =>
        EffectManager.PlayEffect(name, (Transform?)null, Vector3.Zero, Quaternion.Identity, loop, done);

    [Fact]
    public void Ids_start_at_1_freed_ids_come_back_in_the_order_freed_and_ids_that_ended_by_themselves_never_do()
    {
        Assert.Equal([1, 2, 3], new[] { Play("Spark"), Play("Spark"), Play("Spark") });
        EffectManager.StopEffect(3);
        EffectManager.StopEffect(1);
        // Ids 3 and 1 were freed in that order and come back so; with none left, the counter goes
        // on to 4.
        Assert.Equal([3, 1, 4], new[] { Play("Spark"), Play("Spark"), Play("Spark") });

        var ended = Play("Nothing");
        world.Until(() => !Manager.m_ActiveEffects.ContainsKey(ended));
        // Nothing had id 5 and ended by itself, so 5 is not given out again and the next effect
        // gets 6.
        Assert.Equal(ended + 1, Play("Spark"));
    }

    [Fact]
    public void A_non_looping_effect_lives_its_longest_delay_plus_lifetime_and_is_recycled_in_the_update_after_its_callback()
    {
        // Both variables are captured by the callback, so endedAt receives the number of the frame
        // being stepped when it runs.
        var endedAt = -1;
        var frame = 0;
        var id = Play("Spark", i => endedAt = frame);
        var effect = Manager.m_ActiveEffects[id];
        var states = new List<(int Frame, Particle.ParticleState State, float Timer)>();
        // Runs two frames past the end at frame 15, to show that the effect is gone from frame 16
        // on and that only 15 states are collected.
        for (frame = 1; frame <= 17; frame++)
        {
            world.Host.Step();
            if (Manager.m_ActiveEffects.ContainsKey(id))
            {
                states.Add((frame, effect.m_ParticleState, effect.timer));
            }
        }
        Assert.Equal(700f, effect.mLifeTime);
        // Frame 1 brings the object (after the update), frames 2 to 14 count 50 to 650 ms, frame 15 reaches 700.
        Assert.Equal((1, Particle.ParticleState.Playing, 0f), states[0]);
        Assert.Equal((14, Particle.ParticleState.Playing, 650f), states[13]);
        Assert.Equal((15, Particle.ParticleState.Stop, 0f), states[14]);
        Assert.Equal(15, endedAt);
        Assert.Equal(15, states.Count);
        Assert.Equal([effect], Manager.IdleParticles);
        Assert.Empty(effect.mParticleSystemList);
    }

    [Fact]
    public void Between_its_callback_and_the_next_update_a_finished_effect_can_still_be_stopped()
    {
        // The callback comes while the id is still active, so StopEffect finds it. Being stopped,
        // the id lands in ResetIDs for reuse, which an effect that just ends never achieves.
        var id = Play("Nothing", i => EffectManager.StopEffect(i));
        world.Host.Step(4);
        Assert.False(Manager.m_ActiveEffects.ContainsKey(id));
        Assert.Equal([id], Manager.ResetIDs);
    }

    [Fact]
    public void An_end_callback_may_stop_an_effect_and_play_another_which_takes_the_freed_id()
    {
        var chained = new List<int>();
        var other = Play("Spark");
        // The callback changes the active effects while the manager is in the middle of its
        // update, which must not fail or log an error.
        Play("Nothing", _ =>
        {
            EffectManager.StopEffect(other);
            // Adds the id twice: once when Play returns it and again when the new Spark ends and
            // calls back with it.
            chained.Add(Play("Spark", chained.Add));
        });

        world.Host.Step(20);

        // The chained effect got the id just freed, played its 700 ms and called back with it.
        Assert.Equal([other, other], chained);
        Assert.Empty(Manager.m_ActiveEffects);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_template_with_a_looping_system_loops_and_an_effect_without_systems_ends_at_its_first_update()
    {
        var calls = new List<int>();
        var smoke = Play("Smoke", calls.Add);
        var nothing = Play("Nothing", calls.Add);
        world.Host.Step(2);
        Assert.Equal([nothing], calls);
        // Already called back, but not yet recycled, so the entry can still be read in this frame.
        Assert.Equal(0f, Manager.m_ActiveEffects[nothing].mLifeTime);
        // 60 frames are 3 s, three times the 1 s lifetime, although Play passed loop as false.
        world.Host.Step(60);
        Assert.Equal([nothing], calls);
        Assert.True(Manager.m_ActiveEffects[smoke].mLoop);
        EffectManager.StopEffect(smoke);
        Assert.Empty(Manager.m_ActiveEffects);
    }

    [Fact]
    public void Effect_objects_and_instances_are_reused_and_the_place_asked_for_is_applied_on_arrival()
    {
        var id = EffectManager.PlayEffect("Nothing", RootTools.MainScript.SceneObject, new Vector3(1, 2, 3), new Vector3(0, 90, 0), false);
        world.Host.Step();
        var effect = Manager.m_ActiveEffects[id];
        var model = effect.gameObject!;
        Assert.Same(RootTools.MainScript, model.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), model.Transform.LocalPosition);
        // The effect ends in the next frame and is recycled in the one after, which frees both the
        // instance and its object for the second Play.
        world.Host.Step(3);

        var again = Play("Nothing");
        Assert.Same(effect, Manager.m_ActiveEffects[again]);
        // No frame is needed here, because the pool hands over an idle object before the request
        // returns.
        Assert.Same(model, effect.gameObject);
    }

    [Fact]
    public void An_effect_stopped_while_loading_gives_its_instance_back_which_is_then_parked()
    {
        var calls = 0;
        var id = Play("Spark", _ => calls++);
        // The effect and its record are fetched before the stop, which takes the id out of the
        // active effects.
        var effect = Manager.m_ActiveEffects[id];
        var record = effect.m_AddressGObj!;
        EffectManager.StopEffect(id);
        Assert.Equal(AddressGObj.AssetState.Reset, record.m_AssetState);
        // 20 frames are 1000 ms, longer than Spark's 700, so a callback that wrongly survived the
        // stop would show.
        world.Host.Step(20);
        Assert.Equal((0, Park), (calls, record.gameObject!.Transform.Position));
        Assert.DoesNotContain(effect, Manager.IdleParticles);
    }

    [Fact]
    public void Stopping_an_id_that_is_not_active_fails_with_the_fixed_message_and_changes_nothing()
    {
        var id = Play("Smoke");
        var e = Assert.Throws<KeyNotFoundException>(() => EffectManager.StopEffect(42));
        Assert.Equal("Can't Find Effect by ID42", e.Message);
        Assert.True(Manager.m_ActiveEffects.ContainsKey(id));
        Assert.Empty(Manager.ResetIDs);
    }

    [Fact]
    public void Effects_go_under_the_3D_or_2D_root_whose_overlay_camera_sees_only_its_layer()
    {
        var id3 = EffectManager.PlayEffect("Smoke", EffectManager.EffectDimensionality._3D, Vector3.Zero, Quaternion.Identity, false);
        var id2 = EffectManager.PlayEffect("Smoke", EffectManager.EffectDimensionality._2D, Vector3.Zero, Quaternion.Identity, false);
        // A value other than _3D and _2D is accepted, and the effect is left without a parent.
        var none = EffectManager.PlayEffect("Smoke", (EffectManager.EffectDimensionality)7, Vector3.Zero, Quaternion.Identity, false);
        world.Host.Step();
        Assert.Same(EffectCameraRoot.Effect3DRoot, Manager.m_ActiveEffects[id3].transform!.Parent);
        Assert.Same(EffectCameraRoot.Effect2DRoot, Manager.m_ActiveEffects[id2].transform!.Parent);
        Assert.Null(Manager.m_ActiveEffects[none].transform!.Parent);

        var main = RootTools.MainCamera;
        var (camera3, camera2) = (EffectCameraRoot.Effec3DCamera, EffectCameraRoot.Effec2DCamera);
        Assert.Equal([camera3, camera2], main.CameraStack);
        // The field of view equals the 50 that SceneRoots gives the main camera. The mask has a
        // single bit: Effect3D is layer 9 in the test setup, so 1 << 9 = 512.
        Assert.Equal((CameraRenderType.Overlay, CameraClearFlags.Depth, 1 << AppLayers.Effect3D, 50f), (camera3.RenderType, camera3.ClearFlags, camera3.CullingMask, camera3.FieldOfView));
        Assert.Same(main.Transform, camera3.Transform.Parent);
        Assert.Equal((1 << AppLayers.Effect2D, true, 7f, 0.1f, 50f), (camera2.CullingMask, camera2.Orthographic, camera2.OrthographicSize, camera2.NearClipPlane, camera2.FarClipPlane));
        Assert.Same(Main.UIFrame.UIRoot.UICamera.Transform, camera2.Transform.Parent);

        // A lost root is made again with a camera of its own, which becomes the one remembered.
        EngineObject.DestroyImmediate(EffectCameraRoot.Effect3DRoot.SceneObject);
        // Read only for its side effect: the getter builds the missing root and its camera.
        _ = EffectCameraRoot.Effect3DRoot;
        // The first 3D camera hangs under the main camera and not under the root, so it outlives
        // the root and keeps its place in the stack; the new one comes third.
        Assert.Equal(3, main.CameraStack.Count);
        Assert.Same(main.CameraStack[2], EffectCameraRoot.Effec3DCamera);
    }
}
