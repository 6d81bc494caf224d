/*
 * Builds a computer player's manager template in code. Type wraps it for the lobby; Template first
 * calls Regulate and then asks TemplateRegistry for the object, handing over Build as its maker.
 * Build hangs the parts as child objects under one NPCManager root and points them at the entity
 * templates they work with. Regulate puts amounts and timings on those entity templates
 * themselves, not on the manager.
 */
namespace Fivefold;

/// <summary>
/// The framework's computer player as the framework's maps play it: one manager with every
/// concern under it, in the order they look each other up, and the regulation of the map's
/// entity kinds (workers, footmen, houses, barracks, centres).
/// </summary>
public static class FrameworkNpc
{
    public const string Code = "framework_npc";
    public const string TemplateName = "FrameworkNpcManager";

    /// <summary>The computer-player type a lobby offers; its manager template lives with the running engine.</summary>
    public static NPCTypeInfo Type() => new() { code = Code, _name = "Computer", npcManagers = new NPCManagerSingle { allTypes = Template() } };

    /// <summary>
    /// Regulate runs on each call, even if the template already exists. Its ??= assignments make
    /// repeating it harmless, since data already present is kept.
    /// </summary>
    public static NPCManager Template()
    {
        Regulate();
        var template = TemplateRegistry.GetOrCreate(TemplateName, Build);
        return template.GetComponent<NPCManager>()!;
    }

    private static GameObject Build()
    {
        var root = new GameObject(TemplateName);
        var manager = root.AddComponent<NPCManager>();
        // Gives a part its own child object, named after its type and placed at the root's origin,
        // and returns the component so that the caller can set it up.
        T Part<T>() where T : NPCComponent, new()
        {
            var child = new GameObject(typeof(T).Name);
            child.transform.SetParent(root.transform, false);
            return child.AddComponent<T>();
        }
        // The order of the Part calls is the order of the children under the root, so moving one
        // changes that order.
        var units = Part<NPCUnitCreator>();
        units.independentUnits = [FrameworkTemplates.Worker()];
        // The army list holds attack components, not units, so the soldier template must carry a
        // UnitAttack; the collector, builder and centre lists below ask the same of their
        // templates.
        Part<NPCArmyCreator>().armyUnits = [FrameworkTemplates.Soldier().GetComponent<UnitAttack>()!];
        Part<NPCBuildingCreator>().independentBuildings = [FrameworkTemplates.Barracks()];
        var territory = Part<NPCTerritoryManager>();
        territory.centers = [FrameworkTemplates.Centre().GetComponent<Border>()!];
        Part<NPCPopulationManager>().populationBuildings = [FrameworkTemplates.House()];
        Part<NPCResourceManager>();
        var collector = Part<NPCResourceCollector>();
        collector.collectors = [FrameworkTemplates.Worker().GetComponent<ResourceCollector>()!];
        // The type is a new ResourceTypeInfo with only the gold name set, so comparing it by
        // reference with a resource's own type would not match.
        collector.collectionSettings = [new ResourceTypeCollectionSettings { type = new ResourceTypeInfo { _name = FrameworkTemplates.GoldName } }];
        collector.collectionTimerRange = new FloatRange(2f, 3f);
        Part<NPCBuildingPlacer>().placementDelayRange = new FloatRange(1f, 3f);
        var constructor = Part<NPCBuildingConstructor>();
        constructor.builders = [FrameworkTemplates.Worker().GetComponent<Builder>()!];
        Part<NPCTaskManager>();
        var attack = Part<NPCAttackManager>();
        // An attack waits for a squad and ends when the squad is spent.
        attack.launchAttackReloadRange = new FloatRange(20f, 30f);
        attack.targetPicker = new NPCAttackTargetPicker { type = TargetPickerType.all };
        Part<NPCDefenseManager>();
        Part<NPCUpgradeManager>();
        return root;
    }

    // Which of the map's kinds the computer player keeps, and between which amounts.
    private static void Regulate()
    {
        // The upper end of an IntRange is not drawn. For workers this gives a minimum of 4, a
        // maximum of 7 or 8, and a pending amount of 2.
        var worker = FrameworkTemplates.Worker();
        // Data already on the template wins, so a kind regulated beforehand keeps its own numbers.
        worker.regulatorData ??= new NPCUnitRegulatorDataSingle
        {
            allTypes = new NPCUnitRegulatorData
            {
                minAmountRange = new IntRange(4, 5), maxAmountRange = new IntRange(7, 9), maxPendingAmount = new IntRange(2, 3),
                startCreatingAfter = new FloatRange(2f, 4f), spawnReloadRange = new FloatRange(6f, 9f), ratioRange = new FloatRange(0.5f, 0.6f),
            },
        };
        // Soldiers get a minimum of 2, a maximum of 10 to 12 and a pending amount of 2 or 3, and
        // they start later than workers: 5 to 8 against 2 to 4.
        var soldier = FrameworkTemplates.Soldier();
        soldier.regulatorData ??= new NPCUnitRegulatorDataSingle
        {
            allTypes = new NPCUnitRegulatorData
            {
                minAmountRange = new IntRange(2, 3), maxAmountRange = new IntRange(10, 13), maxPendingAmount = new IntRange(2, 4),
                startCreatingAfter = new FloatRange(5f, 8f), spawnReloadRange = new FloatRange(8f, 12f), ratioRange = new FloatRange(0.4f, 0.5f),
            },
        };
        // A barracks range of (1, 2) yields a minimum of 1 and (2, 3) a maximum of 2, so the
        // computer player wants at least one.
        FrameworkTemplates.Barracks().regulatorData ??= new NPCBuildingRegulatorDataSingle
        {
            allTypes = new NPCBuildingRegulatorData
            {
                minAmountRange = new IntRange(1, 2), maxAmountRange = new IntRange(2, 3), buildAroundDistance = new FloatRange(8f, 10f),
                startCreatingAfter = new FloatRange(8f, 12f), spawnReloadRange = new FloatRange(10f, 14f),
            },
        };
        // Houses have a minimum of 0 and a maximum of 4, so none is demanded by amount alone.
        // Their start and reload ranges are not set here and keep the data class's defaults.
        FrameworkTemplates.House().regulatorData ??= new NPCBuildingRegulatorDataSingle
        {
            allTypes = new NPCBuildingRegulatorData
            {
                minAmountRange = new IntRange(0, 1), maxAmountRange = new IntRange(4, 5), buildAroundDistance = new FloatRange(7f, 9f),
            },
        };
        // Centres have a minimum of 0 and a maximum of 1. They switch off regulation per building
        // centre, which barracks and houses leave at its default, and they are placed farther out,
        // at 14 to 17 against 7 to 10.
        FrameworkTemplates.Centre().regulatorData ??= new NPCBuildingRegulatorDataSingle
        {
            allTypes = new NPCBuildingRegulatorData
            {
                minAmountRange = new IntRange(0, 1), maxAmountRange = new IntRange(1, 2), regulatePerBuildingCenter = false,
                buildAroundDistance = new FloatRange(14f, 17f),
            },
        };
    }
}
