/*
 * Adds ownership, faction colours, click handling and an optional army to the base entity. Init
 * runs the base setup, then the component setup, and finally takes the faction's team, manager and
 * colour, or marks the entity free. BatchUpdate extends the frame step with the double-click
 * window and the army's own update. When health destroys an entity for any reason but an upgrade,
 * it calls Disable(true), which stops tasks, ejects the APC's units and switches off selection and
 * army.
 */
namespace Varrow;

/// <summary>A unit or a building: an entity a faction owns, or a free one (faction and team -1).</summary>
public abstract class FactionEntity : Entity
{
    public const float DoubleClickWindow = 0.5f;

    private int factionID = -1;
    public int factionTeamId = -1;
    /// <summary>
    /// 180 is only the starting capacity, not a limit.
    /// </summary>
    public List<FactionEntity> attacker = new(180);
    public FactionEntity? taunter;
    public ColoredRenderer[] coloredRenderers = [];
    public float doubleClickTimer;
    public bool clickedOnce;
    public ResourceInput[] initResources = [];
    public ResourceInput[] disableResources = [];
    public TaskLauncher? taskLauncherComp;
    public APC? aPCComp;
    public MultipleAttackManager? multipleAttackMgr;
    /// <summary>
    /// Must be assigned before Init, which uses it without a null check, unlike the optional
    /// components above.
    /// </summary>
    public FactionEntityHealth entityHealthComp = null!;

    public FactionManager? FactionMgr { get; set; }

    /// <summary>Writing the faction also moves the entity to that faction's team.</summary>
    public int FactionID
    {
        get => factionID;
        set
        {
            factionID = value;
            factionTeamId = InGameUtility.ConvertToTeam(value);
        }
    }

    /// <summary>
    /// Changes the team alone; the next write to FactionID replaces it with that faction's team.
    /// </summary>
    public int FactionTeamId
    {
        get => factionTeamId;
        set => factionTeamId = value;
    }

    public TaskLauncher? TaskLauncherComp => taskLauncherComp;

    public APC? APCComp => aPCComp;

    public MultipleAttackManager? MultipleAttackMgr => multipleAttackMgr;

    public FactionEntityHealth EntityHealthComp => entityHealthComp;

    public IArmyPart? Army { get; private set; }

    public abstract void UpdateAttackComp(AttackEntity attackEntity);

    public bool IsBuilding() => Type == EntityTypes.building;

    /// <summary>
    /// Compares factions, not teams, so an ally's entity on the player's team is not friendly here.
    /// </summary>
    public bool IsFriendly() => factionID == GameManager.PlayerFactionID;

    public void InitArmyBase(IArmyPart army) => Army = army;

    public void SetColoredRenderers(ColoredRenderer[] renderers) => coloredRenderers = renderers;

    public virtual void Init(GameManager gameMgr, int fID, bool free)
    {
        base.Init(gameMgr);
        aPCComp?.Init(gameMgr, this);
        entityHealthComp.Init(gameMgr, this);
        if (selection is not null)
        {
            // Set only after base.Init has run selection.Init, so the link is not yet there during
            // that call.
            selection.FactionEntity = this;
        }
        clickedOnce = false;
        doubleClickTimer = 0f;
        this.free = free;
        if (!free)
        {
            // Comes first because the resource update below reads factionID. If the faction has no
            // slot, FactionMgr becomes null and the entity keeps its current colour, which is
            // still pushed to the renderers.
            FactionID = fID;
            var slot = gameMgr.GetFaction(fID);
            FactionMgr = slot?.FactionMgr;
            UpdateFactionColors(slot?.GetColor() ?? color);
            gameMgr.ResourceMgr?.UpdateResource(factionID, initResources);
        }
        else
        {
            FactionID = -1;
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (clickedOnce)
        {
            if (doubleClickTimer > 0f)
            {
                doubleClickTimer -= deltaTime;
            }
            // Tested after the subtraction, so the window closes in the very step that uses it up:
            // from 0.5 s with steps of 0.2 s the timer reads 0.3, 0.1, -0.1, and the third step
            // clears the click.
            if (doubleClickTimer <= 0f)
            {
                clickedOnce = false;
            }
        }
        Army?.UpdateX();
    }

    public virtual void OnMouseClick()
    {
        // A click inside the window selects the faction's entities in range. The window is neither
        // cleared nor restarted here, so a third click before it closes does the same again.
        if (clickedOnce)
        {
            gameMgr?.SelectionMgr?.SelectFactionEntitiesInRange(this);
            return;
        }
        DisableSelectionFlash();
        // A click made with the multiple selection key held opens no window, so quick additive
        // clicks don't count as a double click.
        if (gameMgr?.SelectionMgr is { MultipleSelectionKeyDown: true })
        {
            return;
        }
        doubleClickTimer = DoubleClickWindow;
        clickedOnce = true;
    }

    /// <summary>The entity stops acting: it died, changed sides or is upgraded away.</summary>
    public virtual void Disable(bool destroyed)
    {
        taskLauncherComp?.CancelAllInProgressTasks();
        aPCComp?.EjectAll(destroyed);
        // Uses the current factionID, so when an entity changes sides this has to run before the
        // new faction is written. A free entity has no faction to charge or credit.
        if (!free)
        {
            gameMgr?.ResourceMgr?.UpdateResource(factionID, disableResources);
        }
        if (Type != EntityTypes.building)
        {
            Army?.DisableSkills();
        }
        // The army is switched off only together with a selection object that still exists;
        // disabling without destruction leaves both active.
        if (destroyed && selection is not null && !selection.IsDestroyed)
        {
            selection.gameObject.SetActive(false);
            if (Army is not null)
            {
                Army.enabled = false;
            }
        }
    }

    public void UpdateFactionColors(Vector4 newColor)
    {
        // Also the base colour of the selection plane, which picks it up the next time
        // EnableSelectionPlane runs.
        color = newColor;
        foreach (var r in coloredRenderers)
        {
            r.UpdateColor(newColor);
        }
    }

    public virtual void OnSelected()
    {
    }

    public virtual void OnDeselected()
    {
    }

    /// <summary>A renderer that carries the faction colour; the colours are kept as plain state for the renderer.</summary>
    [Serializable]
    public sealed class ColoredRenderer
    {
        /// <summary>The drawn renderer whose material <see cref="materialID"/> fades; none for a record-only entry.</summary>
        public Fivefold.Engine.Rendering.Renderer? renderer;
        public Vector4 mainColor = Vector4.One;
        public Vector4 playerColor;
        public Vector4 charResearchEmpatBaseColor;
        public int materialID;
        public bool isParticleRenderer;
        public bool castShadows = true;
        public bool receiveShadows = true;

        /// <summary>
        /// Replaces all four components, so an alpha set earlier by UpdateAlpha is overwritten in
        /// mainColor; the material is not touched.
        /// </summary>
        public void UpdateColor(Vector4 value) => mainColor = value;

        public void UpdatePlayerColor(Vector4 value) => playerColor = value;

        public void UpdateColorCharResearchEmpat(Vector4 value) => charResearchEmpatBaseColor = value;

        public void UpdateAlpha(float alpha)
        {
            mainColor = MatchColors.WithAlpha(mainColor, alpha);
            // The renderer's own copy of the material fades, so the other models sharing it stay as they are.
            if (renderer is not null && materialID >= 0 && renderer.materials is { } materials && materialID < materials.Length && materials[materialID] is { } material)
            {
                // Red, green and blue come from the material rather than mainColor, so only its
                // alpha changes. With two materials, a materialID of 0 or 1 gets here, while -1 or
                // 2 changes mainColor alone.
                var c = material.color;
                material.color = new Fivefold.Engine.Rendering.Color(c.r, c.g, c.b, alpha);
            }
        }

        public void UpdateAlpha(float alpha, bool castShadowsValue, bool receiveShadowsValue)
        {
            // Particle renderers keep both alpha and shadows in this overload; the one taking only
            // alpha makes no such check.
            if (isParticleRenderer)
            {
                return;
            }
            UpdateAlpha(alpha);
            UpdateShadow(castShadowsValue, receiveShadowsValue);
        }

        public void UpdateShadow(bool castShadowsValue, bool receiveShadowsValue)
        {
            // Kept even when there is no renderer, so a record-only entry still holds the
            // requested shadow state.
            castShadows = castShadowsValue;
            receiveShadows = receiveShadowsValue;
            if (renderer is not null)
            {
                renderer.shadowCastingMode = castShadowsValue ? Fivefold.Engine.Rendering.ShadowCastingMode.On : Fivefold.Engine.Rendering.ShadowCastingMode.Off;
                renderer.receiveShadows = receiveShadowsValue;
            }
        }
    }
}
