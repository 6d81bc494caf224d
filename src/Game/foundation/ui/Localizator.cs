using System.Collections;

namespace Fivefold;

/// <summary>Keeps a label in the current language: translated when it starts, on every language change, and (when dynamic) whenever other code rewrites it.</summary>
public abstract class Localizator : Behaviour
{
    public bool _dynamic;

    private Coroutine? checkChangeRoutine;
    private Action<SystemLanguage>? languageHandler;

    public bool Dynamic
    {
        get => checkChangeRoutine is not null;
        set
        {
            if (checkChangeRoutine is not null)
            {
                StopCoroutine(checkChangeRoutine);
            }
            checkChangeRoutine = value && gameObject.activeInHierarchy ? StartCoroutine(Watch()) : null;
        }
    }

    protected override void OnEnable()
    {
        Dynamic = _dynamic;
    }

    protected override void Start()
    {
        languageHandler = _ =>
        {
            // A label left behind by an ended run stops listening instead of being written.
            if (!FoundationObjects.IsLive(this))
            {
                Localization.OnLanguageChange -= languageHandler;
                return;
            }
            Translate();
        };
        Localization.OnLanguageChange += languageHandler;
        CacheOriginal();
        Translate();
    }

    protected override void OnDestroy()
    {
        if (languageHandler is not null)
        {
            Localization.OnLanguageChange -= languageHandler;
        }
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return null;
            if (IsChanged())
            {
                CacheOriginal();
                Translate();
            }
        }
    }

    public abstract void CacheOriginal();

    public abstract void Translate();

    public abstract bool IsChanged();
}
