/*
 * Checks how the resource manager loads, shares, counts and releases bundles, using real files
 * written by a fresh world for each test. Most tests call Build first, which writes the bundles
 * and loads the manifest, then make requests and run frames until the callbacks have answered.
 * They then compare three views of the same state: the reference counts, the table of loaded
 * bundles and the load log. The manifest bundle stays loaded with one reference, so a full release
 * leaves "StreamingAssets" as the only key.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.assets;

[Collection(ProcessStateCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// Real paths, as used for keys in the table of loaded bundles; the requests mostly pass short
    /// names such as "x", which the manager maps to these.
    /// </summary>
    const string X = "asset/x.rbnd", A = "asset/a.rbnd", B = "asset/b.rbnd";

    readonly BundleWorld _world = new();

    ResourceManager Resources => _world.Resources;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Names are lowercased and gain the extension, and "asset/" is put in front unless the path
    /// already starts with it or with "mapasset/". The manifest's name passes through unchanged. No
    /// Build runs, so the mapping needs no manifest.
    /// </summary>
    [Theory]
    [InlineData("Login", "asset/login.rbnd")]
    [InlineData("login.rbnd", "asset/login.rbnd")]
    [InlineData("UI/Bag", "asset/ui/bag.rbnd")]
    [InlineData("mapasset/1001", "mapasset/1001.rbnd")]
    [InlineData("Asset/Login.RBND", "asset/login.rbnd")]
    [InlineData("StreamingAssets", "StreamingAssets")]
    public void Names_map_to_real_paths(string name, string real) => Assert.Equal(real, Resources.GetRealAssetPath(name));

    [Fact]
    public void Requests_for_one_bundle_in_one_frame_share_one_load_and_are_answered_in_order()
    {
        _world.Build(new() { [X] = [] });
        var answers = new List<string>();
        Resources.LoadPrefab("x", "item", objects => answers.Add("first " + objects[0]!.name));
        // Answers keep the order and number of the names asked for: unknown and null names give
        // null in their place, and a repeated name is answered twice.
        Resources.LoadPrefab("X.rbnd", ["item", "nothing", null!, "item"], objects =>
            answers.Add("second " + string.Join(",", objects.Select(o => o?.name ?? "-"))));
        _world.RunUntil(() => answers.Count == 2);

        Assert.Equal(["first x", "second x,-,-,x"], answers);
        Assert.Single(_world.LogLines("[core][loadab]"));
        // References count requests, not assets: five names in two requests make 2.
        Assert.Equal(2, _world.Count(X));
        Assert.Empty(Resources.m_LoadRequests);
    }

    [Fact]
    public void A_chain_of_dependencies_is_held_once_per_dependant_and_released_in_depth_order()
    {
        _world.Build(new() { [X] = [A], [A] = [B], [B] = [] });
        var bundles = new List<AssetBundle>();
        bool done = false;
        Resources.LoadPrefab("x", "item", _ => done = true);
        _world.RunUntil(() => done);
        // "b" counts 2 because "x" holds its indirect dependencies as well as its direct one: one
        // reference comes from "x" and one from "a".
        Assert.Equal((1, 1, 2), (_world.Count(X), _world.Count(A), _world.Count(B)));
        // The plus signs give the depth below the requested bundle, and the deepest dependency is
        // loaded first.
        Assert.Equal(["++[core][loadab] file = asset/b.rbnd", "+[core][loadab] file = asset/a.rbnd", "[core][loadab] file = asset/x.rbnd"],
            _world.LogLines("[core][loadab]"));
        bundles.AddRange(new[] { X, A, B }.Select(name => Resources.m_LoadedAssetBundles[name].m_AssetBundle!));

        // loaded with every dependency: only the request's own reference is added
        done = false;
        Resources.LoadPrefab("x", "item", _ => done = true);
        _world.RunUntil(() => done);
        Assert.Equal((2, 1, 2), (_world.Count(X), _world.Count(A), _world.Count(B)));

        // The first release only takes "x" from 2 to 1 and leaves its dependencies alone. The
        // second reaches 0 and passes the release on: "a" goes to 0 and releases "b" (2 to 1),
        // then "x" releases "b" itself (1 to 0).
        Resources.UnloadAssetBundleSync("x");
        Resources.UnloadAssetBundleSync("x");
        Assert.Equal([
            "[core][release] file = asset/x.rbnd,ref count = 1,release count = 1",
            "[core][release] file = asset/x.rbnd,ref count = 0,release count = 1",
            "-[core][release] file = asset/a.rbnd,ref count = 0,release count = 1",
            "--[core][release] file = asset/b.rbnd,ref count = 1,release count = 1",
            "-[core][release] file = asset/b.rbnd,ref count = 0,release count = 1",
        ], _world.LogLines("[core][release]"));
        Assert.Equal([AppConst.StreamingAssets], Resources.m_LoadedAssetBundles.Keys);
        Assert.Empty(Resources.m_Dependencies);
        // The list still holds the references, so this passes only because the engine's equality
        // treats an unloaded bundle as null.
        Assert.All(bundles, bundle => Assert.True(bundle == null));
    }

    [Fact]
    public void A_dependency_cycle_loads_each_bundle_once()
    {
        _world.Build(new() { [A] = [B], [B] = [A] });
        var answered = new List<string>();
        Resources.LoadPrefab("a", "item", _ => answered.Add("a"));
        Resources.LoadPrefab("b", "item", _ => answered.Add("b"));
        _world.RunUntil(() => answered.Count == 2);

        // Two load lines mean the cycle was cut after each bundle loaded once. The exact counts
        // are left open and only need to be at least 1.
        Assert.Equal(2, _world.LogLines("[core][loadab]").Count);
        Assert.True(_world.Count(A) >= 1 && _world.Count(B) >= 1);
        // One release per request must empty the table, although the two bundles also hold each
        // other.
        Resources.UnloadAssetBundleSync("a");
        Resources.UnloadAssetBundleSync("b");
        Assert.Equal([AppConst.StreamingAssets], Resources.m_LoadedAssetBundles.Keys);
    }

    [Fact]
    public void Assets_are_cached_by_name_and_type()
    {
        _world.Build(new() { [X] = [] });
        Object?[]? template = null, sprite = null;
        Resources.LoadPrefab("x", "item", objects => template = objects);
        _world.RunUntil(() => template is not null);
        Resources.LoadSprite("x", "item", objects => sprite = objects);
        _world.RunUntil(() => sprite is not null);

        Assert.IsType<GameObject>(template![0]);
        Assert.IsType<Sprite>(sprite![0]);
        // Template and sprite share the name "item", so the type has to be part of the cache key.
        // GetPrefab looks up the real path only, which is why "x" finds nothing below.
        Assert.Same(sprite[0], Resources.GetSprite("x", "item"));
        Assert.Same(template[0], Resources.GetPrefab(X, "item"));
        Assert.Null(Resources.GetPrefab("x", "item"));
    }

    [Fact]
    public void A_bundle_that_fails_answers_every_caller_and_loads_on_a_later_request()
    {
        _world.Build(new() { [X] = [A], [A] = [] }, missing: [X]);
        using var log = new LogCapture();
        var answers = new List<int>();
        // A failed load still answers with one null for each requested name, so the two callers
        // count 2 and 1.
        Resources.LoadPrefab("x", ["item", "other"], objects => answers.Add(objects.Count(o => o is null)));
        Resources.LoadPrefab("x", "item", objects => answers.Add(objects.Count(o => o is null)));
        _world.RunUntil(() => answers.Count == 2);

        Assert.Equal([2, 1], answers);
        Assert.Contains("load ab is error , the ab name is asset/x.rbnd", log.Errors);
        Assert.False(Resources.m_LoadedAssetBundles.ContainsKey(X));
        // Count gives -1 for a bundle that is not loaded: the failure of "x" must not leave its
        // dependency behind.
        Assert.Equal(-1, _world.Count(A));

        // The file exists from here on, so the next request shows that the earlier failure was not
        // remembered.
        _world.WriteBundle(X);
        Object?[]? later = null;
        Resources.LoadPrefab("x", "item", objects => later = objects);
        _world.RunUntil(() => later is not null);
        Assert.Equal("x", later![0]!.name);
        Assert.Equal((1, 1), (_world.Count(X), _world.Count(A)));
    }

    [Fact]
    public void A_load_waiting_for_a_dependency_that_fails_goes_on_without_it()
    {
        _world.Build(new() { [X] = [A], [A] = [] }, missing: [A]);
        var answers = new List<string>();
        Resources.LoadPrefab("a", "item", objects => answers.Add("a " + objects.Length + (objects[0] is null ? " empty" : "")));
        Resources.LoadPrefab("x", "item", objects => answers.Add("x " + objects[0]!.name));
        _world.RunUntil(() => answers.Count == 2);

        // The failed dependency answers its own caller first, with one null; "x" then completes
        // without it.
        Assert.Equal(["a 1 empty", "x x"], answers);
        Assert.Equal((1, -1), (_world.Count(X), _world.Count(A)));

        // the dependency arrives later: a new request loads it, and a release while it loads keeps X loaded
        _world.WriteBundle(A);
        bool done = false;
        Resources.LoadPrefab("x", "item", _ => done = true);
        Resources.UnloadAssetBundleSync("x");
        // The release takes the count from 1 to 0, yet the entry stays, since an unloaded bundle
        // would read -1. The pending request then adds its own reference, giving 1.
        Assert.Equal(0, _world.Count(X));
        _world.RunUntil(() => done);
        Assert.Equal((1, 1), (_world.Count(X), _world.Count(A)));
        Resources.UnloadAssetBundleSync("x");
        Assert.Equal([AppConst.StreamingAssets], Resources.m_LoadedAssetBundles.Keys);
    }

    [Fact]
    public void Without_a_manifest_bundle_initialisation_still_completes_and_says_so()
    {
        // Build is not called, so no manifest file exists; the callback must still come, or
        // whoever waits for start-up would hang.
        using var log = new LogCapture();
        bool ready = false;
        Resources.Initialize("StreamingAssets", () => ready = true);
        _world.RunUntil(() => ready);
        Assert.Null(Resources.m_AssetBundleManifest);
        Assert.Contains("load ab is error , the ab name is StreamingAssets", log.Errors);
        Assert.Empty(Resources.m_LoadRequests);
    }

    [Fact]
    public void Releasing_more_than_held_unloads_at_once_and_a_negative_count_changes_nothing()
    {
        _world.Build(new() { [X] = [] });
        bool done = false;
        Resources.LoadPrefab("x", "item", _ => done = true);
        _world.RunUntil(() => done);
        // Capturing starts after the load, so the errors counted below come from the releases
        // alone.
        using var log = new LogCapture();

        // The negative count logs the one error allowed in this test. Releasing an unknown bundle
        // logs none, and neither does releasing 2 with only 1 held.
        Resources.UnloadAssetBundleSync("x", false, -1);
        Resources.UnloadAssetBundleSync("not_loaded");
        Assert.True(Resources.m_LoadedAssetBundles.ContainsKey(X));
        Assert.Single(log.Errors, e => e.Contains("asset/x.rbnd", StringComparison.Ordinal));
        Assert.Empty(_world.LogLines("[core][release]"));

        Resources.UnloadAssetBundleSync("x", false, 2);
        Assert.False(Resources.m_LoadedAssetBundles.ContainsKey(X));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_bundle_loaded_and_unloaded_outside_the_manager_is_adopted_and_then_forgotten()
    {
        const string Screen = "asset/preload_prefab.rbnd";
        _world.Build(new() { [Screen] = [A], [A] = [] });
        // Loaded straight through the engine, so the manager has no entry for it when the request
        // arrives.
        var outside = AssetBundle.LoadFromFile(_world.DataPath + Screen)!;
        using var log = new LogCapture();
        bool done = false;
        Resources.LoadPrefab("preload_prefab", "item", _ => done = true);
        _world.RunUntil(() => done);
        Assert.Equal(["[core][re-loadab] file = asset/preload_prefab.rbnd"], _world.LogLines("[core][re-loadab]"));
        Assert.Contains("===>abName is have be load asset/preload_prefab.rbnd", log.Errors);
        // The manager takes over the object that is already loaded and does not make a second one.
        Assert.Same(outside, Resources.m_LoadedAssetBundles[Screen].m_AssetBundle);

        outside.Unload(false);

        // Unloading behind the manager's back must drop the entry and also release its dependency
        // "a", leaving only the manifest.
        Assert.Equal("{\n[\"StreamingAssets\"] = 1,\n}", Resources.GetResRef());
        Assert.Equal([AppConst.StreamingAssets], Resources.m_LoadedAssetBundles.Keys);
        done = false;
        Resources.LoadPrefab("preload_prefab", "item", _ => done = true);
        _world.RunUntil(() => done);
        Assert.Equal((1, 1), (_world.Count(Screen), _world.Count(A)));
        // The log covers the whole test, and its first load line is "a" from the first request,
        // hence the skip. Seeing "a" again proves it had really been unloaded.
        Assert.Equal(["+[core][loadab] file = asset/a.rbnd", "[core][loadab] file = asset/preload_prefab.rbnd"], _world.LogLines("[core][loadab]").Skip(1));
    }

    [Fact]
    public void The_reference_dump_reads_as_a_lua_table()
    {
        // Before the manifest is loaded the table is empty, and the dump is just the two braces.
        Assert.Equal("{\n}", Resources.GetResRef());
        _world.Build(new() { [X] = [] });
        bool done = false;
        Resources.LoadPrefab("x", "item", _ => done = true);
        _world.RunUntil(() => done);
        Assert.Equal("{\n[\"StreamingAssets\"] = 1,\n[\"asset/x.rbnd\"] = 1,\n}", Resources.GetResRef());
    }

    [Fact]
    public void Recording_lists_the_used_bundles_and_the_maps_of_the_recorded_scenes()
    {
        _world.Build(new() { [X] = [] });
        // Recording must be on before the load, or "x" would not be listed.
        Resources.SetFilterFlag(true);
        Resources.AddFilterScene(1001);
        bool done = false;
        Resources.LoadPrefab("x", "item", _ => done = true);
        _world.RunUntil(() => done);
        Directory.CreateDirectory(_world.DataPath + "mapasset");
        foreach (var map in new[] { "mapasset/m1001.rbnd", "mapasset/m1001.rbnd.manifest", "mapasset/m2002.rbnd" })
            File.WriteAllBytes(_world.DataPath + map, new byte[2048]);

        Resources.OutPutFilterFileList();

        var list = FileList.ReadFile(_world.DataPath + "filter_file_list.json");
        // Used bundles come first, then the two preload bundles, listed though this test never
        // loads them, then the maps. Only scene 1001 was recorded, so "m2002" is left out, as is
        // the ".manifest" file beside the matching map.
        Assert.Equal([X, "asset/preload_prefab.rbnd", "asset/preload_image.rbnd", "mapasset/m1001.rbnd"], list.Keys);
        // Sizes are in units of 1024 bytes: the 2048 written give 2.
        Assert.Equal(2, list["mapasset/m1001.rbnd"]._size);
        Assert.All(list.Values, file => Assert.Equal("", file._md5));

    }

    // Hot reload: a bundle rebuilt on disk while loaded. Made before: the old object; loaded after: the new one.
    [Fact]
    public void A_loaded_bundle_rebuilt_on_disk_is_replaced_under_its_references_and_what_is_loaded_after_is_new()
    {
        _world.Build(new() { [X] = [] });
        GameObject? before = null, after = null;
        Resources.LoadPrefab("x", "item", objects => before = (GameObject?)objects[0]);
        _world.RunUntil(() => before != null);
        int references = _world.Count(X);

        var writer = new AssetBundleWriter(X);
        var root = new GameObject("rebuilt");
        writer.AddPrefab("item.prefab", ObjectTreeWriter.WriteTemplate(root, "item.prefab"));
        Object.DestroyImmediate(root);
        // As the tools write it: whole, beside the loaded file, then renamed over it.
        writer.Save(_world.DataPath + X + ".new");
        File.Move(_world.DataPath + X + ".new", _world.DataPath + X, overwrite: true);

        Assert.True(Resources.ReplaceLoadedBundle("x", out var error), error);
        Resources.LoadPrefab("x", "item", objects => after = (GameObject?)objects[0]);
        _world.RunUntil(() => after != null);

        // The object obtained earlier survives the swap, while the same request now returns the
        // new template, so the old cached asset must be gone.
        Assert.Equal(("x", "rebuilt"), (before!.name, after!.name));
        // The one extra reference belongs to the second request; the replacement itself adds and
        // drops none.
        Assert.Equal(references + 1, _world.Count(X));
        // For a bundle that is not loaded the result is false with a null error, which sets
        // "nothing to replace" apart from a replacement that failed with a message.
        Assert.False(Resources.ReplaceLoadedBundle("asset/never_loaded", out error));
        Assert.Null(error);
    }
}
