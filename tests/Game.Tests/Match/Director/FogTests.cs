/*
 * Checks the fog of war both as a battle leaves it, switched off with every point visible, and as
 * a painter driven by hand. FOWObject revealers enter the fog's lists when enabled and leave them
 * when disabled. The painter tests supply a projector and its material, call Setup, and only then
 * SetCookie, which casts rays round the revealers it is given. ViewableInMap, which shows and
 * hides a list of objects, is tested by itself.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The switched-off fog of war: revealers keep its lists, every point is visible, hideable objects show.</summary>
public sealed class FogTests
{
    [Fact]
    public void The_fog_stops_its_own_object_sees_everything_and_revealers_only_keep_its_lists()
    {
        using var b = new DirectorBattle();
        var fog = b.Director!.m_fog!;
        // The fog sits on an object of its own, so switching it off must leave the director's
        // object running.
        Assert.False(fog.gameObject.activeSelf);
        Assert.True(b.Director.gameObject.activeSelf);
        Assert.True(fog.IsVisible(new Vector3(500f, 0f, -500f)));
        Assert.True(fog.IsVisible(new Vector3(-3f, 2f, 80f), true));

        // ToList copies the lists as they stand now; the live ones change below and must end up
        // equal to these copies.
        var (centres, bases) = (fog.centers.ToList(), fog.baseCenters.ToList());
        var eye = new GameObject("Eye");
        // The object is inactive before the component is added, so the revealer stays unregistered
        // until Setup activates the object.
        eye.SetActive(false);
        var revealer = eye.AddComponent<FOWObject>();
        var baseEye = new GameObject("BaseEye").AddComponent<FOWObject>();
        // The list is picked at the moment of enabling. A component added to an active object is
        // enabled at once, still without the base flag, so it is switched off, flagged and
        // switched on again.
        baseEye.enabled = false;
        baseEye.isBaseView = true;
        baseEye.enabled = true;
        revealer.Setup(7.5f);
        Assert.True(eye.activeSelf);
        Assert.Equal(7.5f, revealer.GetRadius(out var centre));
        Assert.Same(eye.transform, centre);
        Assert.Contains(revealer, fog.centers);
        Assert.DoesNotContain(revealer, fog.baseCenters);
        Assert.Contains(baseEye, fog.baseCenters);
        Assert.DoesNotContain(baseEye, fog.centers);
        // Two ways out are tried: deactivating the whole object and disabling only the component.
        // Both must take the revealer off its list.
        eye.SetActive(false);
        baseEye.enabled = false;
        Assert.Equal(centres, fog.centers);
        Assert.Equal(bases, fog.baseCenters);
    }

    [Fact]
    public void Adding_a_hideable_object_with_a_refresh_shows_every_object_of_the_list()
    {
        using var b = new DirectorBattle();
        var viewable = new GameObject("Viewable").AddComponent<ViewableInMap>();
        Assert.False(viewable.enabled);
        var hidden = new GameObject("Hidden");
        viewable.AddHideAbleObj(hidden, false);
        viewable.ShowHideAble(false);
        Assert.False(hidden.activeSelf);
        var quiet = new GameObject("Quiet");
        quiet.SetActive(false);
        // Adding without a refresh activates the added object itself, even though the list was
        // last hidden, and leaves the others as they were.
        viewable.AddHideAbleObj(quiet, false);
        Assert.True(quiet.activeSelf);
        Assert.False(hidden.activeSelf);
        viewable.AddHideAbleObj(new GameObject("Next"), true);
        Assert.All(viewable.hideAbleObj!, o => Assert.True(o.activeSelf));
        Assert.True(viewable.showed);
        Assert.False(viewable.IsHidden());
        // With no list to walk, the call must still record the new state and not throw.
        viewable.hideAbleObj = null;
        viewable.ShowHideAble(false);
        Assert.False(viewable.showed);
    }

    [Fact]
    public void The_painter_fans_rays_round_each_revealer_skips_near_ones_and_drops_empty_entries()
    {
        using var b = new DirectorBattle();
        var fog = b.Director!.m_fog!;
        fog.CastResolution = 4;
        fog.projector = new GameObject("Projector").AddComponent<Projector>();
        fog.projector.orthographicSize = 50f;
        fog.projector.material = new Material(Shader.Find("Standard"));
        fog.CookieCreator = new Material(Shader.Find("Standard"));
        // Setup comes after the projector and the materials are assigned, since it works with
        // them: the blurred cookie ends up as a texture of the projector's material.
        fog.Setup();
        Assert.True(fog.isReady);
        // An orthographic size is half the view's height, so 50 gives a fogged square 100 wide.
        Assert.Equal(100f, fog.projectorSize);
        Assert.Same(fog.cookieBlurred, fog.projector.material.GetTexture(Fog.TEXTURE_NAME));
        Assert.Equal(fog.PastTexCount, fog.pastMasks.Length);

        IFogOfWar Revealer(Vector3 at, float radius)
        {
            var go = new GameObject("Revealer");
            go.transform.position = at;
            var r = go.AddComponent<FOWObject>();
            r.radius = radius;
            return r;
        }
        var fogAt = fog.transform.position;
        var far = Revealer(fogAt + new Vector3(20f, 0f, 10f), 10f);
        var near = Revealer(fogAt + new Vector3(22f, 0f, 10f), 10f);
        // The leading null stands for an empty entry; SetCookie removes it from this very list,
        // which is why the list itself is compared afterwards.
        var list = new List<IFogOfWar?> { null, far, near };
        fog.SetCookie(list, 0, false);
        Assert.Equal([far, near], list);
        Assert.Equal(2, fog.objCount);
        var data = fog.CookieCreator.GetFloatArray("_Data")!;
        // The array starts with the ray count, then the centre's two coordinates, then the ray
        // ends. Each coordinate is the offset divided by 100 plus 0.5, so the first ray's end is
        // 30 / 100 + 0.5 = 0.8.
        Assert.Equal(4f, data[0]);
        // The centre at (20, 10) from the fog, in a texture 100 wide: (0.7, 0.6); the first ray ends 10 further along x.
        Assert.Equal(0.7f, data[1], 3);
        Assert.Equal(0.6f, data[2], 3);
        Assert.Equal(0.8f, data[3], 3);
        Assert.Equal(0.6f, data[4], 3);
        // The second revealer stood within 5 of the first and was skipped: the data and the index are the first one's.
        Assert.Equal(0f, fog.CookieCreator.GetFloat("_Index"));
    }

    [Fact]
    public void The_painter_reveals_each_revealers_area_in_its_mask_up_to_the_obstacles_and_reads_it_back()
    {
        using var b = new DirectorBattle();
        var fog = new GameObject("PaintedFog").AddComponent<Fog>();
        fog.gameObject.SetActive(true);
        fog.TextureResolution = 50;
        fog.projector = new GameObject("Projector").AddComponent<Projector>();
        fog.projector.orthographicSize = 25f;
        fog.projector.material = new Material(Shader.Find("Standard"));
        fog.Setup();
        var fogAt = fog.transform.position;
        // One pixel a unit: the texture is 50 wide over a fogged area 50 wide, centred on the fog.
        (int, int) Pixel(Vector3 world) => ((int)(world.X - fogAt.X + 25f), (int)(world.Z - fogAt.Z + 25f));
        var eye = new GameObject("Eye");
        eye.transform.position = fogAt + new Vector3(10f, 0f, 0f);
        var revealer = eye.AddComponent<FOWObject>();
        revealer.radius = 6f;
        // Layer 9 matches the 1 << 9 mask passed below. The box is 1 thick with its centre 3 away,
        // so its near face is 2.5 from the eye: pixel cx + 2 lies before it and cx + 5 behind.
        var wall = new GameObject("Wall") { layer = 9 };
        wall.transform.position = eye.transform.position + new Vector3(3f, 1.5f, 0f);
        wall.AddComponent<Fivefold.Engine.Physics.BoxCollider>().size = new Vector3(1f, 3f, 1f);
        b.Run(1);

        // Obstacles are ignored in this pass, so only the radius of 6 limits the area: 5 pixels
        // away is revealed, 8 is not.
        fog.SetCookie([revealer], 1 << 9, false);
        // The eye is 10 along x from the fog, so its pixel is (10 + 25, 0 + 25) = (35, 25), and
        // the offsets tested stay inside the 50 wide texture.
        var (cx, cy) = Pixel(eye.transform.position);
        Assert.Equal(1f, fog.cookieMask!.GetValue(cx, cy));
        Assert.Equal(1f, fog.cookieMask.GetValue(cx + 5, cy));
        Assert.Equal(0f, fog.cookieMask.GetValue(cx + 8, cy));
        Assert.Equal(0f, fog.cookieMask.GetValue(cx - 15, cy));
        Assert.Equal(1f, fog.cookieMask_i!.GetValue(cx, cy));

        // With obstacles the ray toward the wall stops there: the ground behind it stays fogged.
        fog.SetCookie([revealer], 1 << 9, true);
        Assert.Equal(1f, fog.cookieMask.GetValue(cx + 2, cy));
        // The same pixel was revealed by the pass before, so this also shows that SetCookie
        // repaints the mask and does not add to it.
        Assert.Equal(0f, fog.cookieMask.GetValue(cx + 5, cy));
        Assert.Equal(1f, fog.cookieMask.GetValue(cx - 5, cy));

        // The fog's object stops on its first frame (the fog is off in play), so the read-back is stepped here.
        var readBack = fog.RefreshPixelData();
        // An iterator runs nothing until it is advanced; this one step must already copy the mask
        // into the readable texture.
        readBack.MoveNext();
        Assert.Equal(1f, fog.tempTex!.GetPixelValue(cx, cy));
        Assert.Equal(0f, fog.tempTex.GetPixelValue(cx + 5, cy));
    }
}
