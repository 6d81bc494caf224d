/*
 * Adds a renderer fade to the base effect: Play sets the material alpha to defaultAlpha, and Stop
 * ends emission and starts StopSmooth, which lowers alpha and colour together.
 */
using System.Collections;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>An effect whose renderers fade out over one second of game time when it stops.</summary>
public sealed class EffectHelperWRdr : EffectHelper
{
    public static readonly int alphaID = Shader.PropertyToID("_Alpha");
    public static readonly int colorID = Shader.PropertyToID("_Color");

    public Renderer[] rdr = Array.Empty<Renderer>();
    public float defaultAlpha = 1f;

    public override void Play()
    {
        base.Play();
        foreach (var r in rdr)
        {
            r.material?.SetFloat(alphaID, defaultAlpha);
        }
    }

    public override void Stop()
    {
        base.Stop();
        Log.Info("EffectHelper Stop()");
        // A routine cannot run on an inactive object, so there the fade is skipped.
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(StopSmooth());
        }
    }

    private IEnumerator StopSmooth()
    {
        float v = 1f;
        // Read once before the loop, which overwrites the colour. The first renderer's colour is
        // used for all of them, white if it has none.
        var original = rdr.Length > 0 && rdr[0].material is { } m ? m.GetColor(colorID) : Color.white;
        Log.Info("EffectHelper StopSmooth()");
        while (v > 0f)
        {
            // Clamping makes the last pass write exactly zero.
            v = Math.Max(v - Time.deltaTime, 0f);
            foreach (var r in rdr)
            {
                var material = r.material;
                material?.SetFloat(alphaID, v * defaultAlpha);
                // Scales from the original alpha: 0.8 at v = 0.5 gives 0.4.
                material?.SetColor(colorID, new Color(original.r, original.g, original.b, original.a * v));
            }
            Log.Info("EffectHelper StopSmooth() curVal(" + v + ")");
            yield return new WaitForEndOfFrame();
        }
    }
}
