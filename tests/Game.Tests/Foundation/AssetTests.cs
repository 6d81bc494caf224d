/*
 * Checks how content references load and place assets, and with them the shadow pool, the mesh
 * copy matrix and the completion of jobs. Prefetch names the packs a test needs. Loads answer
 * through callbacks in later frames, so the tests gather the answers in local variables and call
 * StepUntil until they have arrived. The shadow, matrix and job tests need no pack and work on
 * objects they build themselves.
 */
using System.Numerics;
using Fivefold.Engine.Jobs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Content;

namespace Fivefold.Game.Tests.Foundation;

public sealed class AssetTests : ContentTest
{
    [Fact]
    public void Loads_of_one_reference_share_one_load_and_answer_in_order_then_at_once()
    {
        Prefetch("Heroes");
        var reference = new AssetReferenceSprite("human_hero_01_thumb");
        var answers = new List<string>();
        Sprite? firstSprite = null;
        OstraHelper.LoadAssetReferenceSprite(reference, a => { firstSprite = a; answers.Add("first " + a?.name); });
        // The comparison with firstSprite is true only if the first callback has already run and
        // both were given the same object.
        OstraHelper.LoadAssetReferenceSprite(reference, a => answers.Add("second " + a?.rect.width + " " + ReferenceEquals(a, firstSprite)));
        // Two callers wait but one load is pending, because the count goes by reference and not by
        // request.
        Assert.Equal(1, OstraHelper.PendingLoads);
        StepUntil(() => answers.Count == 2);
        Assert.Equal(new[] { "first human_hero_01_thumb", "second 256 True" }, answers);
        Assert.Same(firstSprite, reference.Sprite);
        Assert.Equal(0, OstraHelper.PendingLoads);
        OstraHelper.LoadAssetReferenceSprite(reference, a => answers.Add("third"));
        // No frame is stepped after the third request, so a loaded reference must call back before
        // the method returns.
        Assert.Equal("third", answers[^1]);
    }

    [Fact]
    public void A_reference_whose_pack_is_missing_answers_none()
    {
        // No pack is named here. The same key loads in another test that prefetches Building, so
        // the failure comes from the missing pack and not from the key.
        Prefetch();
        // The variable starts with an object so that null at the end proves the callback delivered
        // it.
        GameObject? result = new GameObject("placeholder");
        bool answered = false;
        OstraHelper.LoadAssetReferenceGameObject(new AssetReferenceGameObject("goldmine_orc_3"), a => { result = a; answered = true; });
        StepUntil(() => answered);
        Assert.Null(result);
        // A failed load must leave the pending set too, or later requests for the reference could
        // wait on it.
        Assert.Equal(0, OstraHelper.PendingLoads);
        Assert.False(new AssetReference("").RuntimeKeyIsValid());
    }

    [Fact]
    public void A_model_reference_places_copies_of_its_template_with_the_pack_size_and_colour()
    {
        Prefetch("Building");
        // A record of a plain block (the terrain's border): its size and colour.
        var reference = new AssetReferenceGameObject("terrain_border_0");
        var parent = new GameObject("holder").transform;
        var placed = new List<GameObject?>();
        reference.InstantiateAsync(new System.Numerics.Vector3(4, 0, 2), System.Numerics.Quaternion.Identity, parent, placed.Add);
        reference.InstantiateAsync(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, parent, placed.Add);
        StepUntil(() => placed.Count == 2);
        Assert.All(placed, Assert.NotNull);
        Assert.Equal(new System.Numerics.Vector3(4, 0, 2), placed[0]!.transform.position);
        Assert.Same(parent, placed[1]!.transform.parent);
        var renderer = placed[0]!.GetComponent<MeshRenderer>()!;
        Assert.Equal(BorderSize, renderer.localBounds.size);
        Assert.Equal(ContentAssets.ReadColor(BorderColor), renderer.sharedMaterial!.GetColor(Material.ColorId));
    }

    /// <summary>
    /// The colour and the size below repeat the terrain_border_0 record in the content pack, so a
    /// change to that record has to be made here as well.
    /// </summary>
    private const string BorderColor = "#444444";
    private static readonly System.Numerics.Vector3 BorderSize = new(0.3f, 0.3f, 12f);

    [Fact]
    public void A_model_reference_to_a_generated_model_places_its_skinned_renderer()
    {
        Prefetch("Building");
        var placed = new List<GameObject?>();
        new AssetReferenceGameObject("goldmine_orc_3").InstantiateAsync(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null, placed.Add);
        StepUntil(() => placed.Count == 1);
        var renderer = placed[0]!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(renderer.sharedModel!.HasClip("Idle"));
        // The renderer takes its bounds from the mesh of the generated model, not from a size in a
        // record as the plain block does.
        Assert.Equal(renderer.sharedModel.mesh.bounds.size, renderer.localBounds.size);
    }

    [Fact]
    public void The_shipped_catalogue_holds_the_keys_the_gameplay_record_names()
    {
        Prefetch("Building", "GameplayUI");
        var assets = GameplayAssets.FromCatalogKeys();
        Assert.Same(assets.platformOrcObjRef, assets.GetPlatformByFactionIndex(7));
        Assert.Same(assets.platformRobotObjRef, assets.GetPlatformByFactionIndex(1));
        // The references are of different types, so they are cast to their common base before they
        // can form one list.
        var keys = assets.GetGoldMineByFactionIndex(2).Concat(assets.GetPlatformByFactionIndex(4)).Cast<AssetReference>()
            .Concat(assets.terrainSprRef).Concat(assets.spellBookCustomAOEMark).ToList();
        var missing = new List<string>();
        int answered = 0;
        foreach (var reference in keys)
        {
            var op = reference.LoadAssetAsync();
            op.Completed += o =>
            {
                // Failures are counted too. Otherwise one missing key would keep StepUntil
                // waiting, and the list of missing keys would never be reported.
                answered++;
                if (o.Status != ContentStatus.Succeeded)
                {
                    missing.Add(reference.AssetGUID);
                }
            };
        }
        StepUntil(() => answered == keys.Count);
        Assert.Empty(missing);
    }

    [Fact]
    public void The_shadow_pool_hands_out_prespawned_shadows_last_first_then_copies()
    {
        var parent = new GameObject("pool").transform;
        // The offset tells world from local space: a fresh copy must stand at world (0, -5, 0),
        // while a returned shadow must have local position zero.
        parent.position = new Vector3(0, -5, 0);
        var pre = Enumerable.Range(0, 3).Select(i => new GameObject("shadow" + i).AddComponent<SpriteRenderer>()).ToArray();
        var pool = new FakeShadowManager { shadowPrefab = new GameObject("template").AddComponent<SpriteRenderer>(), shadowPreSpawned = pre, parentT = parent };
        pool.Init();
        var handed = Enumerable.Range(0, 4).Select(_ => pool.GetFakeShadow()).ToList();
        // Shadows are taken from the end of the array, so three requests give indices 2, 1, 0 and
        // the fourth finds the pool empty and gets a copy.
        Assert.Equal(new[] { pre[2], pre[1], pre[0] }, handed.Take(3));
        Assert.Equal(new Vector3(0, -5, 0), handed[3].transform.position);
        // The shadow is moved away first, so the zero position below proves that returning it
        // resets it.
        handed[3].transform.position = new Vector3(4, 0, 4);
        pool.RestoreFakeShadow(handed[3]);
        Assert.Same(parent, handed[3].transform.parent);
        Assert.Equal(Vector3.Zero, handed[3].transform.localPosition);
        Assert.Same(handed[3], pool.GetFakeShadow());
    }

    [Fact]
    public void A_mesh_copy_matrix_carries_position_and_scale()
    {
        var t = new GameObject("copy").transform;
        t.position = new Vector3(1, 2, 3);
        t.localScale = new Vector3(2, 2, 2);
        var m = Assert.Single(new MeshData(t, null, Array.Empty<object>()).Matrix());
        Assert.Equal(new Vector3(1, 2, 3), m.Translation);
        // Without rotation the scale of 2 stands alone on the diagonal, and M44 stays 1 as in any
        // affine matrix.
        Assert.Equal((2f, 2f, 2f, 1f), (m.M11, m.M22, m.M33, m.M44));
    }

    private struct SumJob : IJob
    {
        /// <summary>
        /// Scheduling may copy the struct, but the copies share this array, so the result reaches
        /// the caller.
        /// </summary>
        public int[] Values;

        public void Execute()
        {
            // The pause makes it likely that the job is still running when CompleteAsync is
            // called, so the call really has to wait.
            Thread.Sleep(20);
            Values[0] = 42;
        }
    }

    [Fact]
    public void Completing_a_job_blocks_and_calls_back_at_once_or_when_the_condition_holds()
    {
        var utility = new GameObject("burst").AddComponent<BurstCompilerUtility>();
        var values = new int[1];
        bool done = false;
        utility.CompleteAsync(new SumJob { Values = values }.Schedule(), () => done = true);
        // No frame has passed, so without a condition the callback runs inside the call, after the
        // job has written its 42.
        Assert.True(done);
        Assert.Equal(42, values[0]);

        int frame = 0;
        bool conditional = false;
        utility.CompleteAsync(new SumJob { Values = new int[1] }.Schedule(), () => conditional = true, new WaitUntil(() => frame >= 3));
        // The condition sees frame as 1 and then 2 and stays false. The loop leaves frame at 3, so
        // the next single frame calls back.
        for (frame = 1; frame <= 2; frame++)
        {
            Frames(1);
        }
        Assert.False(conditional);
        Frames(1);
        Assert.True(conditional);

        bool never = false;
        utility.CompleteAsync(new SumJob { Values = new int[1] }.Schedule(), () => never = true, new WaitUntil(() => false));
        GameObject.Destroy(utility.gameObject);
        Frames(3);
        Assert.False(never);
    }
}
