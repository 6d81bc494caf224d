/*
 * Ties the fog to the engine loop: from Awake to OnDestroy, each frame's begin event calls the
 * fog's SetCookie and its end event OnPostRenderX, and without a fog both do nothing.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The battle camera's render hooks: the fog's per-frame calls around each drawn frame.</summary>
public class PreRenderCalls : Behaviour
{
    public Camera? cam;

    private EngineLoop? loop;

    protected override void Awake()
    {
        cam ??= GetComponent<Camera>();
        // Kept so that OnDestroy unsubscribes from the very loop it joined, whatever
        // EngineLoop.Current holds by then.
        loop = EngineLoop.Current;
        if (loop is not null)
        {
            loop.BeginFrameRendering += OnBeginFrame;
            loop.EndFrameRendering += OnEndFrame;
        }
    }

    protected override void OnDestroy()
    {
        if (loop is not null)
        {
            loop.BeginFrameRendering -= OnBeginFrame;
            loop.EndFrameRendering -= OnEndFrame;
        }
    }

    private static void OnBeginFrame() => InGameUtility.Ins?.m_fog?.SetCookie();

    private static void OnEndFrame() => InGameUtility.Ins?.m_fog?.OnPostRenderX();
}
