using System.Numerics;
using Fivefold.Engine.Content;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.Timing;

namespace Fivefold.Game.Tests.Foundation;

/// <summary>A fresh headless engine per test, stepped at a fixed 50 ms, with the log lines it wrote.</summary>
public abstract class FoundationTest : IDisposable
{
    public const float Step = 0.05f;

    protected readonly EngineLoop loop = LeftoverLoops.Start();
    protected readonly List<(LogLevel level, string text)> logs = new();
    private readonly IDisposable sink;

    protected FoundationTest()
    {
        Log.ConsoleEnabled = false;
        sink = Log.AddSink((level, text) => logs.Add((level, text)));
    }

    protected void Frames(int count, float dt = Step)
    {
        for (int i = 0; i < count; i++)
        {
            loop.Step(dt);
        }
    }

    /// <summary>Steps until the condition holds; fails after a bound instead of hanging.</summary>
    protected int StepUntil(Func<bool> condition, int maxFrames = 2000, float dt = Step)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            loop.Step(dt);
        }
        Assert.Fail($"Condition not reached in {maxFrames} frames.");
        return -1;
    }

    protected bool Logged(string fragment) => logs.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        sink.Dispose();
        // The main menu's online lobby is kept across scene loads and is the class-wide lobby:
        // left behind, it would turn the next test's battle into an online one.
        if (ReferenceEquals(EngineLoop.Current, loop))
        {
            foreach (var lobby in Fivefold.Engine.Scenes.Component.FindObjectsOfType<Varrow.NetworkLobbyManager_Photon>(true))
            {
                GameObject.DestroyImmediate(lobby.gameObject);
            }
            // The menu and its room list are class-wide instances too, and the loop ends without
            // destroying them: left behind, the next test's room chat, party record and room rows
            // would read this test's match mode and rows (a test that built them by hand never
            // unloads their scene).
            if (MainMenuUIManager.Ins is { } menu && EngineObject.IsAlive(menu.gameObject))
            {
                GameObject.DestroyImmediate(menu.gameObject);
            }
            if (RoomMatchManager.Ins is { } rooms && EngineObject.IsAlive(rooms.gameObject))
            {
                GameObject.DestroyImmediate(rooms.gameObject);
            }
        }
        // So is the match's network: a battle of the next test would read this one's room.
        if (Varrow.MatchNetwork.Client is { } network)
        {
            (network as IDisposable)?.Dispose();
            Varrow.MatchNetwork.Client = null;
        }
        // The player record is process-wide too: a test that signed someone in must not hand
        // his name and id to the next test, so a used record is swapped for a blank one.
        if (DataManager.Ins is not null)
        {
            DataManager.Load();
        }
        loop.Dispose();
    }
}
