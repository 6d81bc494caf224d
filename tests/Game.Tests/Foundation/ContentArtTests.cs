/*
 * Checks the shipped packs against what the game asks of them. The constructor downloads the
 * main-menu and gameplay packs first, so a test can fetch an asset by key through Find and decode
 * it with ContentAssets. The broad tests build their key lists from the sheets, the game's own
 * constants and naming patterns, and collect the failing keys so that one failed assertion names
 * them together. The remaining tests put models and sounds on game objects and step frames to see
 * how they are worn. Sounds registered by a test are removed before the base class tears down.
 */
using Fivefold.Engine.Audio;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Services.Client.Content;

namespace Fivefold.Game.Tests.Foundation;

/// <summary>The shipped packs hold what the game asks for by key, in forms the game reads.</summary>
public sealed class ContentArtTests : ContentTest
{
    /// <summary>
    /// The budget of 1 &lt;&lt; 20 is 1,048,576 bytes a frame, 256 times the base's default of
    /// 4096, so the downloads need far fewer of the pumps that Prefetch allows per label.
    /// </summary>
    public ContentArtTests() : base(1 << 20)
    {
        // Must come before any Find, which pumps only once and so relies on the packs being in the
        // cache already.
        Prefetch(AddressableUpdateChecker.LABEL_FOR_MAINMENU.Concat(AddressableUpdateChecker.LABEL_FOR_GAMEPLAY).ToArray());
    }

    public override void Dispose()
    {
        // Runs after each test, including those that registered no sounds, and before the base
        // deletes the folder the packs came from.
        GameContent.UnregisterSounds();
        base.Dispose();
    }

    /// <summary>
    /// Takes the result after a single pump without looking at the status; callers treat null as a
    /// missing asset.
    /// </summary>
    private ContentAsset? Find(string key)
    {
        var op = content.LoadAssetAsync(key);
        content.Pump();
        return op.Result;
    }

    /// <summary>
    /// Reads the sheets from disk into a fresh loader and returns the lists the caller picks, so
    /// the tests see the same definitions the sheets give.
    /// </summary>
    private static List<CharacterItemData> Definitions(Func<GoogleBackend, List<CharacterItemData>> list)
    {
        var holder = new GameObject("Tables");
        // Deactivated before the component is added, so the loader's start-up callbacks stay out
        // of the way and its lists come from ApplyTo.
        holder.SetActive(false);
        var loader = holder.AddComponent<GoogleBackend>();
        GameDataAssets.Build(GameDataAssets.ReadTables(Path.Combine(Application.dataPath, "sheets"))).ApplyTo(loader);
        return list(loader);
    }

    [Fact]
    public void Every_unit_has_a_model_per_skin_with_the_animators_clips_a_picture_and_its_cues()
    {
        var units = Definitions(t => [.. t.heroesScriptableObject, .. t.championScriptableObject, .. t.spawnableScriptableObject]);
        // An exact count over the three lists together: adding or removing a unit row means
        // changing it. It also keeps the loop below from passing over an empty table.
        Assert.Equal(85, units.Count);
        var missing = new List<string>();
        var outlines = new HashSet<int>();
        foreach (var unit in units)
        {
            foreach (var key in unit.prefabModels)
            {
                var model = ContentAssets.ToModel(Find(key));
                // A model counts as present only if it decodes, has all eight clips and marks at
                // least one triangle as team-coloured. Without such a triangle no part of it could
                // show its side.
                if (model is null || !new[] { "Idle", "Run", "Attack", "Cast", "Hit", "Death", "Stun", "Opening" }.All(model.HasClip) || !model.mesh.teamTriangles.Contains(true))
                {
                    missing.Add(key);
                    continue;
                }
                // The triangle count serves as a cheap measure of shape. Two different models with
                // equal counts fall together, so the set can only understate the variety checked
                // at the end.
                outlines.Add(model.mesh.triangleCount);
            }
            if (ContentAssets.ToSprite(Find(unit.thumbSprRef)) is not { texture: Texture2D { encodedData: { Length: > 0 } } })
            {
                missing.Add(unit.thumbSprRef);
            }
            // Every skin has its pictures at their own sizes, in the skin's colours.
            foreach (var (refs, size) in new[] { (unit.thumbSprRefs, 64), (unit.thumbSprRefCards, 128), (unit.thumbSprRefAvatars, 96), (unit.thumbUnitSelectRefs, 160), (unit.charPreviewSprRefs, 256) })
            {
                // Keeps one entry per reference, null where nothing was found, because the next
                // line looks pictures up by the reference's position.
                var drawn = refs.Select(r => ContentAssets.ToSprite(Find(r))?.texture as Texture2D).ToList();
                // Only the width is compared with the expected size: a card picture 64 wide is
                // reported as its key followed by "(128 px)".
                missing.AddRange(refs.Where((r, i) => drawn[i] is not { encodedData.Length: > 0 } t || t.width != size).Select(r => $"{r} ({size} px)"));
                // Compares the encoded bytes of the first two skins. A unit with one skin is
                // passed over, as is a picture without data, which the line above has already
                // reported.
                if (drawn.Count > 1 && drawn[0]?.encodedData is { } first && drawn[1]?.encodedData is { } second && first.AsSpan().SequenceEqual(second))
                {
                    missing.Add($"{refs[1]} (the same as the first skin's)");
                }
            }
            foreach (var cue in new[] { unit.sfxDropToGrid, unit.SfxSkillActivated, unit.sfxGoToWar })
            {
                if (ContentAssets.ToAudioClip(Find(cue)) is not { hasData: true })
                {
                    missing.Add(cue);
                }
            }
        }
        Assert.Empty(missing);
        // Melee, ranged, air and support bodies differ, and so do tanks, assassins and mages among them.
        Assert.True(outlines.Count >= 6, $"{outlines.Count} distinct outlines");
    }

    [Fact]
    public void Every_skill_and_spell_icon_the_sheets_name_is_a_picture_in_the_packs_and_a_heros_skills_look_different()
    {
        // Straight from the sheets' text, so a new row naming an icon no pack holds fails here.
        string sheets = Path.Combine(Application.dataPath, "sheets");
        // Parses a sheet directly instead of going through the game's loader, so the check does
        // not depend on how the loader treats a row.
        System.Text.Json.Nodes.JsonArray Table(string name) => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(sheets, name + ".json")))!.AsArray();
        // A row whose icon is absent or null gets an empty key instead of being dropped, and the
        // assertion on empty keys below then fails.
        var rows = Table("Skills").Concat(Table("SpellBook"))
            .Select(r => (id: r!["Skill_ID"]!.GetValue<int>(), icon: r["Icon"]?.GetValue<string>() ?? ""))
            .ToList();
        var keys = rows.Select(r => r.icon).Distinct().ToList();
        // A floor on the number of keys, so that a sheet read as empty or nearly empty cannot pass
        // the checks that follow.
        Assert.True(keys.Count > 50, $"{keys.Count} icon keys");
        Assert.DoesNotContain("", keys);
        var pictures = keys.ToDictionary(k => k, k => ContentAssets.ToSprite(Find(k))?.texture as Texture2D);
        // Has to hold before the comparison further down, which reads each picture's data without
        // a null check.
        Assert.Empty(pictures.Where(p => p.Value is not { encodedData.Length: > 0, width: 96, height: 96 }).Select(p => p.Key));

        // Two skills of one hero or champion are told apart by their pictures.
        var icons = rows.GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First().icon);
        var alike = new List<string>();
        foreach (var owner in Table("Heroes").Concat(Table("Champion")))
        {
            // Turns the owner's skill ids into icon keys, leaving out ids that neither sheet
            // lists. Skills naming the same key fold into one entry, so the loops compare pictures
            // stored under different keys.
            var own = owner!["Skills"]!.AsObject().Select(s => s.Value!.GetValue<int>()).Where(icons.ContainsKey).Select(id => icons[id]).Distinct().ToList();
            for (int i = 0; i < own.Count; i++)
            {
                // Starting at i + 1 visits each pair once and never compares an icon with itself:
                // three icons give 0-1, 0-2 and 1-2.
                for (int j = i + 1; j < own.Count; j++)
                {
                    if (pictures[own[i]]!.encodedData.AsSpan().SequenceEqual(pictures[own[j]]!.encodedData))
                    {
                        alike.Add($"{owner["CharacterName"]}: {own[i]} = {own[j]}");
                    }
                }
            }
        }
        Assert.Empty(alike);
    }

    [Fact]
    public void Every_avatar_is_a_picture_of_its_own()
    {
        // Numbers start at 1 and are padded to two digits, so the first key is avatar_01 and the
        // tenth avatar_10.
        var keys = Enumerable.Range(1, ProfilMenuItem.AvatarCount).Select(i => $"avatar_{i:00}").ToList();
        var pictures = keys.ToDictionary(k => k, k => ContentAssets.ToSprite(Find(k))?.texture as Texture2D);
        Assert.Empty(pictures.Where(p => p.Value is not { encodedData.Length: > 0, width: 128 }).Select(p => p.Key));
        // Arrays group by reference, not by content, so the bytes become a hex string that can
        // serve as the key. The assertion above guarantees that each picture is there to read.
        var alike = keys.GroupBy(k => Convert.ToHexString(pictures[k]!.encodedData)).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g));
        Assert.Empty(alike);
    }

    [Fact]
    public void Every_building_look_and_every_named_sound_is_in_the_packs()
    {
        var keys = new List<string>();
        foreach (var building in new[] { "Building_Core", "Building_GuardTower", "Building_Champion", "Building_AntiAirTower", "Building_GoldMine", "Building_CoinTeam" })
        {
            keys.Add("models/" + building);
            // Each building has a plain key and five numbered looks, 0 to 4, so the six buildings
            // give 36 keys.
            keys.AddRange(Enumerable.Range(0, 5).Select(k => $"models/{building}/{k}"));
        }
        keys.AddRange(new[] { ArmyModelLoader.ShotTemplateName, InGameUtility.TurretShotTemplateName, "skill_shot_fireball" }.Select(ArmyModelLoader.ShotModelKey));
        keys.AddRange(SkillTemplates.EffectModelKeys.Select(k => "models/effects/" + k));
        foreach (var faction in new[] { "human", "robot", "angel", "demon", "orc" })
        {
            keys.Add($"tower_{faction}");
            // Mine levels count from 1 to 5 while platform skins count from 0 to 2. With the tower
            // that makes nine keys a faction, such as goldmine_orc_5 and platform_orc_2.
            keys.AddRange(Enumerable.Range(1, 5).Select(level => $"goldmine_{faction}_{level}"));
            keys.AddRange(Enumerable.Range(0, 3).Select(skin => $"platform_{faction}_{skin}"));
        }
        Assert.Empty(keys.Where(k => ContentAssets.ToModel(Find(k)) is null));
        var sounds = new[] { GameSounds.MenuMusic, GameSounds.BattleMusic, "hit", "slash", "shot_gun", "shot_arrow", "shot_laser", "shot_magic", "shot_rock",
            "cast", "death", "collapse", "purchase", "denied", "button", "drop", "upgrade", "wave_start", "war", "core_attacked", "victory", "defeat", "skill", "ping", "clash" };
        Assert.Empty(sounds.Where(k => ContentAssets.ToAudioClip(Find(k)) is not { hasData: true }));
        Assert.True(GameContent.RegisterSounds() >= sounds.Length);
        // Works only after RegisterSounds above, which makes the packs' sounds loadable by a
        // resource path under sfx.
        Assert.NotNull(Fivefold.Engine.Content.Resources.Load<AudioClip>("sfx/Orc_Grunt/war"));
        // Every clip the audio manager plays, the announcer's cues each their own.
        var assets = new AudioAssets();
        GameSounds.Fill(assets);
        // Found by reflection, so a public clip field added to AudioAssets is checked without
        // touching this test.
        var clips = typeof(AudioAssets).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToList();
        Assert.Empty(clips.Where(f => f.GetValue(assets) is not AudioClip { hasData: true }).Select(f => f.Name));
        var announcer = clips.Where(f => f.Name.StartsWith("anc", StringComparison.Ordinal)).Select(f => f.GetValue(assets)).ToList();
        Assert.Equal(announcer.Count, announcer.Distinct().Count());
    }

    [Fact]
    public void A_model_worn_over_a_plain_block_hides_it_takes_its_colour_and_its_footprint_and_gives_it_back()
    {
        var building = new GameObject("Core").AddComponent<Building>();
        var block = new GameObject("Model");
        block.transform.SetParent(building.transform, false);
        // The width of 6 is what the worn model must take over as its own scale further down.
        block.transform.localScale = new Vector3(6f, 3f, 6f);
        var plain = block.AddComponent<MeshRenderer>();
        plain.sharedMaterial = new Material(Shader.Find("Standard")) { color = new Color(0.9f, 0.2f, 0.1f) };
        var template = ContentAssets.ToTemplate(Find("models/Building_Core/0"))!;
        var look = GameObject.Instantiate(template, building.transform);
        // The model takes the block's place during a frame, so nothing about it can be checked
        // before this step.
        Frames(1);
        var renderer = look.GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotNull(renderer.sharedModel);
        Assert.False(plain.enabled);
        // The very same material object, not an equal one, so a change of the block's colour shows
        // on the model too.
        Assert.Same(plain.sharedMaterial, renderer.sharedMaterial);
        Assert.Equal(6f, look.transform.localScale.X, 3);
        // Worn as the building's model, it is aimed at the middle of its body, not at its foot.
        var hit = ContentLook.HelperOf(look).HitPointT;
        Assert.NotSame(look.transform, hit);
        Assert.True(hit.position.Y > 1f, $"hit point at {hit.position}");
        GameObject.Destroy(look);
        // Destruction takes effect with the frame, and only then is the block shown again.
        Frames(1);
        Assert.True(plain.enabled);
    }

    [Fact]
    public void A_plain_melee_model_takes_its_swing_and_blow_sounds_once()
    {
        GameContent.RegisterSounds();
        var model = new GameObject(ArmyModelLoader.ModelName).AddComponent<SetupHeroHelper>();
        ArmyModelLoader.GiveMeleeSounds(model);
        // The second call is the point of the test: it must add neither another effect nor another
        // audio source.
        ArmyModelLoader.GiveMeleeSounds(model);
        var effect = Assert.Single(model.meleeEffects);
        Assert.Equal((ArmyModelLoader.SwingSound, ArmyModelLoader.BlowSound), (effect.atkSound?.name, effect.hitSound?.name));
        // The unit's effects volume and mute reach its melee sounds' source.
        model.SetVolume(0.25f);
        model.SetMute(true);
        Assert.Equal((0.25f, true), (model.MeleeHitAudio!.volume, model.MeleeHitAudio.mute));
        Assert.Single(model.GetComponentsInChildren<AudioSource>(true));
    }

    [Fact]
    public void A_skill_effect_wears_the_model_of_its_shape_in_its_colour_and_leaves_the_block_it_rides_alone()
    {
        UnitLooks.Preload(SkillTemplates.EffectModelKeys.Select(k => "models/effects/" + k));
        // Preload only asks for the models. The pump and the frame let them arrive, and the aura
        // made below needs its template ready by then.
        content.Pump();
        Frames(1);
        Assert.All(SkillTemplates.EffectModelKeys, k => Assert.NotNull(UnitLooks.Template("models/effects/" + k)));
        // An aura on a building drawn as a plain block.
        var building = new GameObject("Core").AddComponent<Building>();
        var block = new GameObject("Model");
        block.transform.SetParent(building.transform, false);
        var plain = block.AddComponent<MeshRenderer>();
        Assert.True(SkillTemplates.Register("GlobalSkillBasic"));
        var skill = TemplateRegistry.Get("GlobalSkillBasic")!.GetComponent<GlobalSkillBasic>()!;
        var aura = GameObject.Instantiate(skill.effectForTarget!.gameObject, building.transform);
        Frames(1);
        // The effect's own shape is the child named Look, and the model hangs beneath it. Hiding
        // must therefore stop at that shape and not reach the building's block, which is a
        // renderer higher up the same hierarchy.
        var shape = aura.transform.Find("Look")!.GetComponent<MeshRenderer>()!;
        var worn = shape.transform.Find(UnitLooks.LookName)!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(ContentAssets.ToModel(Find("models/effects/ring")), worn.sharedModel);
        Assert.Same(shape.sharedMaterial, worn.sharedMaterial);
        Assert.False(shape.enabled);
        Assert.True(plain.enabled);
    }

    [Fact]
    public void The_hero_showcase_puts_the_heros_model_of_the_skin_in_place_of_its_blocks()
    {
        // Needs a hero with at least two skins, since skin index 1 is shown and looked up below.
        var swordsman = Definitions(t => t.heroesScriptableObject).First(d => d.prefabModels.Length > 1);
        var stage = new GameObject("Showcase");
        var show = stage.AddComponent<CharacterPreviewShow>();
        var holder = new GameObject("PreviewModel");
        show.characterTransform = holder.transform;
        show.data = swordsman;
        show.ShowSkin(1);
        // The model loads over several frames, so this pumps and steps up to 20 times and stops
        // once a skinned renderer appears. If none does, the assertions below fail.
        for (int i = 0; i < 20 && holder.GetComponentInChildren<SkinnedMeshRenderer>() is null; i++)
        {
            content.Pump();
            Frames(1);
        }
        // One more frame lets the replaced blocks go, so that the holder is left with a single
        // child.
        Frames(1);
        var model = Assert.Single(holder.transform.Cast<Transform>());
        var renderer = model.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(ContentAssets.ToModel(Find(swordsman.prefabModels[1])), renderer.sharedModel);
        Assert.Equal(FieldEntityLooks.BlueTeam, renderer.sharedMaterial!.color);
    }
}
