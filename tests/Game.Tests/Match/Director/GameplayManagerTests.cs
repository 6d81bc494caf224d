/*
 * Drives GameplayManager with simulated pointer input over a small field that the constructor
 * builds: a camera looking down, a ground collider, an event system and a nav mesh. Tests write to
 * the device state and then call Step, because the manager notices input only when the engine loop
 * runs a frame. The fields are shared by the helpers, and xUnit builds a fresh set for each test.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The earlier click-to-move manager: ground taps for its listed units and the camera dragged over the minimap picture.</summary>
public sealed class GameplayManagerTests : IDisposable
{
    private readonly EngineLoop loop;
    private readonly InputDeviceState device;
    private readonly GameplayManager manager;
    private readonly Transform gameplayCam;

    public GameplayManagerTests()
    {
        BattleFixture.ResetClassWideState();
        loop = new EngineLoop();
        device = InputSystem.For(loop).Device;
        // Fixes the view at 1280 by 720, so the pointer at (640, 360) is its centre and looks down
        // at the origin.
        Screen.SetResolution(1280, 720, false);
        // A camera straight above the field, looking down.
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.AddComponent<Camera>();
        eye.transform.position = new Vector3(0f, 50f, 0f);
        eye.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(200f, 0.2f, 200f);
        // The slab is 0.2 thick, so lowering it by 0.1 puts its upper face at height 0.
        ground.transform.position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent<BoxCollider>();
        new GameObject("EventSystem", typeof(EventSystem));
        NavMesh.Build(new Vector3(-45f, 0f, -45f), 90f, 90f, 0.5f, 0.5f);
        gameplayCam = new GameObject("GameplayCam").transform;
        // A plain transform apart from the main camera: moving it does not alter where taps land
        // on the field.
        gameplayCam.position = new Vector3(0f, 30f, 0f);
        manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        manager.gameplayCam = gameplayCam;
        Step(2);
    }

    public void Dispose()
    {
        // Destroyed at once and while the loop still exists, since no later frame would carry out
        // a deferred destruction.
        GameObject.DestroyImmediate(manager.gameObject);
        loop.Dispose();
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            loop.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Press and release each get a frame of their own; with both set before a single step, the
    /// press would never be seen.
    /// </summary>
    private void Tap(Vector2 at)
    {
        device.PointerPosition = at;
        device.MouseButtons[0] = true;
        Step(1);
        device.MouseButtons[0] = false;
        Step(1);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_one()
    {
        var second = new GameObject("Second").AddComponent<GameplayManager>();
        Step(1);
        Assert.Same(manager, GameplayManager.Ins);
        Assert.True(second.IsDestroyed || !EngineObject.IsAlive(second));
    }

    [Fact]
    public void A_ground_tap_sends_the_listed_units_to_the_point_tapped_and_with_none_listed_moves_nothing()
    {
        Tap(new Vector2(640, 360));
        // With nobody listed, the tap must also leave the gameplay camera where the constructor
        // put it.
        Assert.Equal(new Vector3(0f, 30f, 0f), gameplayCam.position);

        var walker = new GameObject("Walker");
        walker.transform.position = new Vector3(10f, 0f, 10f);
        var movement = walker.AddComponent<Movement>();
        movement.agent = walker.AddComponent<NavMeshAgent>();
        manager.controlledObj.Add(movement);
        Step(2);
        Tap(new Vector2(640, 360));
        // The walker starts about 14 units from the origin, so a destination this close to it can
        // only come from the tap.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0f), movement.agent.destination) < 0.6f, movement.agent.destination.ToString());
    }

    [Fact]
    public void Pressing_the_minimap_moves_the_camera_over_the_field_point_under_the_pointer_until_the_press_ends()
    {
        // The minimap picture fills the whole view, and its camera is the main one: a place on it is that place of the field.
        manager.maxPos = new Vector2(1f, 1f);
        manager.xNormalizedArea = Vector3.Zero;
        manager.yNormalizedArea = Vector3.Zero;
        manager.mapCam = Camera.main;
        device.PointerPosition = new Vector2(640, 360);
        device.MouseButtons[0] = true;
        // Stands in for the UI event that starts a drag; the button is already down, so the next
        // frame finds the press still held.
        manager.OnMouseDownMap();
        Step(1);
        Assert.Equal(30f, gameplayCam.position.Y);
        Assert.True(MathF.Abs(gameplayCam.position.X) < 0.5f && MathF.Abs(gameplayCam.position.Z) < 0.5f, gameplayCam.position.ToString());

        device.PointerPosition = new Vector2(960, 360);
        // OnMouseDownMap is not called again: while the button stays down, the camera follows the
        // pointer by itself.
        Step(1);
        float moved = gameplayCam.position.X;
        // Only the size of the move is checked, so the test does not depend on which way the
        // field's x axis runs on screen.
        Assert.True(MathF.Abs(moved) > 5f, gameplayCam.position.ToString());

        device.MouseButtons[0] = false;
        Step(1);
        Assert.False(manager.moveCamToSelectedMap);
        device.PointerPosition = new Vector2(320, 200);
        device.MouseButtons[0] = true;
        // A new press that did not start on the minimap must leave the camera alone, even though
        // the pointer has moved.
        Step(1);
        Assert.Equal(moved, gameplayCam.position.X);
    }

    [Fact]
    public void A_ray_that_misses_the_field_lands_500_along_it()
    {
        var up = new GameObject("UpCam").AddComponent<Camera>();
        up.transform.position = new Vector3(0f, 10f, 0f);
        up.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
        // The camera is turned straight up, where nothing can be hit, so the fallback point lies
        // about 500 above its height of 10.
        var point = manager.GetRealPos(true, new Vector3(0.5f, 0.5f, 0f), up);
        // The ray starts at the camera's near plane.
        Assert.InRange(point.Y, 509.5f, 511f);
    }
}
