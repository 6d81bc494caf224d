/*
 * Holds the state battlefield objects share and drives their selection plane, which is shown while
 * an entity is selected and toggled while it flashes. Init has to run first: it stores the game
 * manager, registers the object, hides the plane and sets up the selection component. Update then
 * hands the frame time to BatchUpdate, which counts a flash down and ends it. Selection and flash
 * share plane and planeColor, so ending a flash restores the plane from the selection state.
 */
namespace Varrow;

/// <summary>
/// Base of every battlefield object. Its <see cref="MultiplayerKey"/> is how every peer names
/// the same object in match commands; peers create entities in the same order, so they agree.
/// </summary>
public abstract class Entity : Behaviour
{
    public const int EntityLayer = 2;

    public string _name = "entity_name";
    public string code = "entity_code";
    public string category = "entity_category";
    public string description = "entity_description";
    public object? icon;
    public bool free;
    public object?[] selectionAudio = [];
    public GameObject? plane;
    public GameObject? model;
    public SelectionEntity? selection;
    public float flashTimer;
    public bool isFlashActive;
    public Vector4 color;
    public Vector4 planeColor;
    public float radius = 2f;
    public Fivefold.Engine.Audio.AudioSource? audioSourceComp;
    protected GameManager? gameMgr;

    public bool Interactable { get; set; }

    public int MultiplayerKey { get; set; }

    public abstract EntityTypes Type { get; }

    public string GetName() => _name;

    public string GetCode() => code;

    public string GetCategory() => category;

    public string GetDescription() => description;

    public object? GetIcon() => icon;

    public bool IsFree() => free;

    public void SetFree(bool value) => free = value;

    public SelectionEntity? GetSelection() => selection;

    public Vector4 GetColor() => color;

    public float GetRadius() => radius;

    public void SetRadius(float value) => radius = value;

    public GameObject? Model => model;

    public GameManager? GameMgr => gameMgr;

    public void ToggleModel(bool show) => model?.SetActive(show);

    public object? GetSelectionAudio() =>
        selectionAudio.Length == 0 ? null : selectionAudio[GameRandom.Range(0, selectionAudio.Length)];

    public virtual void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        Interactable = true;
        // Keys agree between peers only while they register the same objects in the same order, so
        // a building that is a placement instance is left out and keeps the key it had, 0 by
        // default. Without an InputManager the key is 0 as well.
        if (!(Type == EntityTypes.building && this is Building { PlacementInstance: true }))
        {
            MultiplayerKey = InputManager.Instance?.RegisterObject(this) ?? 0;
        }
        gameObject.layer = EntityLayer;
        if (plane is null)
        {
            Log.Error("[Entity]: You must attach a plane object for the entity and assign it to 'Plane' in the inspector.");
        }
        else
        {
            plane.SetActive(false);
        }
        if (selection is null)
        {
            Log.Error("[Entity]: The Selection component is missing.");
            return;
        }
        selection.Init(gameMgr, this);
    }

    // The engine steps every entity once a frame; subclasses extend the step.
    protected override void Update()
    {
        // Until Init has stored the manager, frames pass without any step, in subclasses too.
        if (gameMgr is not null)
        {
            BatchUpdate(Time.deltaTime);
        }
    }

    public virtual void BatchUpdate(float deltaTime)
    {
        if (!isFlashActive)
        {
            return;
        }
        // The flash ends on the step after the timer runs out: with 0.1 s left and steps of 0.06 s
        // it goes to 0.04, then -0.02, and the third step disables it.
        if (flashTimer > 0f)
        {
            flashTimer -= deltaTime;
        }
        else
        {
            DisableSelectionFlash();
        }
    }

    public void EnableSelectionPlane()
    {
        if (plane is null)
        {
            return;
        }
        plane.SetActive(true);
        var baseColor = free && gameMgr?.SelectionMgr is { } sm ? sm.freeSelectionColor : color;
        planeColor = MatchColors.WithAlpha(baseColor, 0.5f);
    }

    public void DisableSelectionPlane() => plane?.SetActive(false);

    public void EnableSelectionFlash(float duration, float repeatTime, Vector4 flashColor)
    {
        planeColor = flashColor;
        // Drops a flash still running; two repeating calls would both toggle the plane and upset
        // the blinking.
        CancelInvoke(nameof(SelectionFlash));
        InvokeRepeating(nameof(SelectionFlash), 0f, repeatTime);
        flashTimer = duration;
        isFlashActive = true;
    }

    public void SelectionFlash() => plane?.SetActive(!plane.activeSelf);

    public void DisableSelectionFlash()
    {
        CancelInvoke(nameof(SelectionFlash));
        isFlashActive = false;
        // The last toggle may have left the plane on or off, and planeColor still holds the flash
        // colour, so both are set again from the selection state.
        if (selection is { IsSelected: true })
        {
            EnableSelectionPlane();
        }
        else
        {
            DisableSelectionPlane();
        }
    }

    public void OnModelChanged(GameObject newModel, bool setParent)
    {
        if (setParent && model is not null)
        {
            // Passing true keeps the new model's world position while it joins the old model's
            // parent.
            newModel.transform.SetParent(model.transform.parent, true);
        }
        model = newModel;
    }

    public void ReplaceData(Fivefold.CharacterItemData data)
    {
        _name = data.armyInfoData.displayName;
        code = data.characterName;
    }
}
