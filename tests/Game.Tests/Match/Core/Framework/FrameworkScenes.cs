/*
 * Steps the engine headless with the framework's menu and map scenes registered and one of them
 * loaded, for tests that drive menus or whole matches. The constructor starts log capture, resets
 * class-wide state and runs two frames, so the caller receives a scene that has already been
 * stepped. Run and RunUntil then advance it by the battle fixture's fixed step. Dispose has to
 * follow, because the scenes, lobby singletons and log sink are reached statically and would carry
 * over into the next test.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>The framework's menus and map registered and one of them opened, the engine stepped headless at a fixed rate.</summary>
public sealed class FrameworkScenes : IDisposable
{
    private readonly IDisposable logSink;

    public FrameworkScenes(string firstScene)
    {
        Log.ConsoleEnabled = false;
        logSink = Log.AddSink((level, text) => Lines.Add((level, text)));
        BattleFixture.ResetClassWideState();
        Loop = new EngineLoop();
        GameRandom.InitState(1234);
        SceneManager.Register(new FrameworkLobbySceneBuilder(), -1);
        SceneManager.Register(new FrameworkMapSceneBuilder(), -1);
        SceneManager.Register(new FrameworkScenariosSceneBuilder(), -1);
        SceneManager.Register(new FrameworkMultiplayerSceneBuilder(), -1);
        SceneManager.LoadScene(firstScene);
        Run(2);
    }

    public EngineLoop Loop { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(BattleFixture.Step);
        }
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so one met by the final
    /// frame still counts; a budget shorter than one step runs no frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / BattleFixture.Step); i++)
        {
            if (condition())
            {
                return true;
            }
            Loop.Step(BattleFixture.Step);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        // Destroyed through the singletons as well, so both managers go even when they are not
        // among the active scene's roots.
        if (LobbyManager.Ins is { } lobby)
        {
            GameObject.DestroyImmediate(lobby.gameObject);
        }
        if (NetworkLobbyManager_Photon.Ins is { } online)
        {
            GameObject.DestroyImmediate(online.gameObject);
        }
        Loop.Dispose();
        BattleFixture.ResetClassWideState();
        logSink.Dispose();
    }
}
