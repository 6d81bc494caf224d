/*
 * Shows one effect at a time: NextPrevPart destroys the running copy, steps the index with
 * wrap-around and plays a new copy under this object, leaving the templates in the array
 * untouched.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Browses particle effects one at a time.</summary>
public sealed class ParticleCheck : Behaviour
{
    public ParticleSystem[] partikel = Array.Empty<ParticleSystem>();
    public int curIndex;
    public ParticleSystem? curPartikel;
    public Text? partName;

    public void NextPrevPart(bool next)
    {
        if (curPartikel is not null)
        {
            Destroy(curPartikel.gameObject);
            curPartikel = null;
        }
        curIndex = PreviewStage.Step(curIndex, partikel.Length, next);
        // Step returns 0 for an empty list, so the length check prevents an out-of-range read.
        if (curIndex >= partikel.Length || partikel[curIndex] is null)
        {
            return;
        }
        curPartikel = Instantiate(partikel[curIndex], transform);
        curPartikel.Play(true);
        UiFactory.Show(partName, partikel[curIndex].name);
    }
}
