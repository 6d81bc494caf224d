/*
 * Drives the developer panel as a player would: a fake press opens it with quick taps, and its
 * buttons are then found by name and invoked. The tests follow the debug-room switch from the
 * panel to the two matchmakers and check that a release build draws nothing. The input hook and
 * the build override are class-wide, so Dispose resets both.
 */
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class DeveloperPanelTests : FoundationTest
{
    private bool pressed;

    public DeveloperPanelTests()
    {
        // The hook reads the field each time it is asked, so a test presses and releases just by
        // setting it.
        InputHooks.PrimaryPressed = () => pressed;
    }

    public override void Dispose()
    {
        InputHooks.Reset();
        CheatManager.DevelopmentOverride = null;
        base.Dispose();
    }

    /// <summary>
    /// Sets the build kind before the manager exists, then gives ten presses with a release after
    /// each. At 0.01 seconds a frame the twenty frames last 0.2 seconds, which keeps the presses
    /// quick.
    /// </summary>
    private CheatManager TapOpen(bool development)
    {
        CheatManager.DevelopmentOverride = development;
        var manager = new GameObject("cheat").AddComponent<CheatManager>();
        Frames(2);
        for (int i = 0; i < 10; i++)
        {
            pressed = true;
            Frames(1, 0.01f);
            pressed = false;
            Frames(1, 0.01f);
        }
        return manager;
    }

    /// <summary>
    /// Looks at inactive buttons too, and throws if the name matches none or more than one.
    /// </summary>
    private static Button FindButton(CheatManager manager, string name) =>
        manager.PanelObject!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == name);

    [Fact]
    public void Quick_presses_draw_the_panel_in_a_development_build_and_its_close_button_hides_it()
    {
        var manager = TapOpen(development: true);

        Assert.True(manager.thisCanvas);
        Assert.NotNull(manager.PanelObject);
        Assert.True(manager.PanelObject!.activeInHierarchy);
        Assert.NotNull(manager.PanelObject.GetComponent<Canvas>());
        // The message line shows the scene the panel was opened in.
        var message = manager.PanelObject.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "Message");
        Assert.Equal(SceneManager.GetActiveScene().name, message.text);

        FindButton(manager, "ExtraZoom2").onClick.Invoke();
        Assert.Equal(2f, manager.extraZoom);
        FindButton(manager, "UseDebugMatch").onClick.Invoke();
        Assert.True(manager.useDebugServer);
        // No match is running in this test, so the button answers with a message instead of gold.
        FindButton(manager, "AddGold").onClick.Invoke();
        Frames(1);
        Assert.Equal("Only works at gameplay!", message.text);

        FindButton(manager, "Close").onClick.Invoke();
        Assert.False(manager.thisCanvas);
        // Closing only deactivates the panel; the object stays and can still be inspected.
        Assert.False(manager.PanelObject.activeSelf);
    }

    [Fact]
    public void The_debug_room_switch_reaches_the_open_menus_matchmaker_and_not_one_closed_before()
    {
        var manager = TapOpen(development: true);
        var matchmaker = new GameObject("Matchmaker").AddComponent<MatchMakingManager>();
        Frames(1);

        FindButton(manager, "UseDebugMatch").onClick.Invoke();
        Assert.True(matchmaker.useDebugServer);
        FindButton(manager, "UseDebugMatch").onClick.Invoke();
        Assert.False(matchmaker.useDebugServer);

        // An inactive matchmaker must keep its old value even though the manager's own switch
        // turns on.
        matchmaker.gameObject.SetActive(false);
        FindButton(manager, "UseDebugMatch").onClick.Invoke();
        Assert.True(manager.useDebugServer);
        Assert.False(matchmaker.useDebugServer);
    }

    [Fact]
    public void The_debug_room_switch_makes_the_party_matchmaker_claim_a_debug_room()
    {
        var manager = TapOpen(development: true);
        var party = new PartyRoomManager();
        // The two rooms differ only in name, so which one is claimed depends on the name and the
        // switch alone.
        party.OnRoomListUpdate([new Services.Client.Relay.RoomInfo("a", 4, 1, false, true, new Dictionary<string, object?>()),
            new Services.Client.Relay.RoomInfo("Debug-1", 4, 1, false, true, new Dictionary<string, object?>())]);
        Assert.Equal("a", party.ClaimFresh().RoomName);

        FindButton(manager, "UseDebugMatch").onClick.Invoke();
        Assert.Equal("Debug-1", party.ClaimFresh().RoomName);
        FindButton(manager, "UseDebugMatch").onClick.Invoke();
        Assert.Equal("a", party.ClaimFresh().RoomName);
    }

    [Fact]
    public void A_release_build_never_draws_the_panel()
    {
        var manager = TapOpen(development: false);
        // Also asks for the panel directly, so the refusal is shown not to rest on the taps alone.
        manager.OpenPanel();

        Assert.False(manager.thisCanvas);
        Assert.Null(manager.PanelObject);
        Assert.Empty(Component.FindObjectsOfType<Canvas>());
    }
}
